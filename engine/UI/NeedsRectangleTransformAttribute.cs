namespace Engine;

/// <summary>Marks a component that lives on UI objects: adding it gives its object a
/// <see cref="RectangleTransform"/> in place of a plain transform.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class NeedsRectangleTransformAttribute : Attribute;
