namespace Engine;

/// <summary>A component told when the pointer left its object, or something else came over it.</summary>
public interface IPointerExitListener
{
    void OnPointerExit(PointerEvent e);
}
