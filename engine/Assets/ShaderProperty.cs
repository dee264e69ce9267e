using System.Numerics;

namespace Engine;

/// <summary>A property a shader declares, with the value a material has until it sets its own.</summary>
public sealed record ShaderProperty(string Name, ShaderPropertyKind Kind, Color DefaultColor = default, float DefaultFloat = 0f,
    Vector4 DefaultVector = default);
