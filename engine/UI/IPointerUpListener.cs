namespace Engine;

/// <summary>A component told when the primary button went up after going down over its object, wherever the pointer is now.</summary>
public interface IPointerUpListener
{
    void OnPointerUp(PointerEvent e);
}
