namespace Engine;

/// <summary>Looks at the world: the screen's centre is at the camera's position, one world unit per pixel.
/// Behaviours on the camera's object get their after-render callback once it has drawn.</summary>
public sealed class Camera : Behaviour
{
    public Color Background { get; set; } = new(0.1f, 0.1f, 0.12f);
}
