namespace Engine;

/// <summary>A pointer's buttons; a touch is the primary button.</summary>
public enum PointerButton
{
    Primary,
    Secondary,
    Middle,
}
