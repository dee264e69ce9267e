namespace Engine;

/// <summary>A component told when the primary button went down over its object.</summary>
public interface IPointerDownListener
{
    void OnPointerDown(PointerEvent e);
}
