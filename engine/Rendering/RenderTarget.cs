namespace Engine;

/// <summary>A surface a camera draws to; the screen is one.</summary>
public sealed class RenderTarget(int width, int height) : EngineObject
{
    public int Width { get; } = width;
    public int Height { get; } = height;
}
