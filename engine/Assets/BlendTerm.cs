namespace Engine;

/// <summary>One value of a pass's blend state: fixed in the shader, or read from a material float property
/// holding the value's number (see <see cref="BlendOperation"/>, <see cref="BlendFactor"/>).</summary>
public readonly record struct BlendTerm(string? Property, int Value)
{
    public static BlendTerm Fixed(int value) => new(null, value);

    public static BlendTerm FromProperty(string property) => new(property, 0);

    /// <summary>The number this term stands for in <paramref name="material"/>: its property's value rounded,
    /// or the fixed value.</summary>
    public int Resolve(Material material) => Property is null ? Value : (int)MathF.Round(material.GetFloat(Property));
}
