using System.Numerics;

namespace Engine;

/// <summary>One image found under a screen position by a ray-cast.</summary>
public readonly record struct PointerHit(UiImage Image, UiCanvas Canvas, Vector2 ScreenPosition)
{
    public SceneObject SceneObject => Image.SceneObject;
}
