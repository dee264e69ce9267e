namespace Engine;

/// <summary>A component told when the primary button went up over the same object it went down on.</summary>
public interface IPointerClickListener
{
    void OnPointerClick(PointerEvent e);
}
