namespace Engine;

/// <summary>A component told when the pointer came over its object (the top-most target under the pointer).</summary>
public interface IPointerEnterListener
{
    void OnPointerEnter(PointerEvent e);
}
