namespace Engine;

/// <summary>The kind of value a shader property takes.</summary>
public enum ShaderPropertyKind
{
    Color,
    Float,
    Texture,
    Vector,
}
