namespace Engine;

/// <summary>A scene file that cannot be read: bad JSON, an unknown component type or field, a dangling reference.</summary>
public sealed class SceneFormatException(string message, Exception? inner = null) : Exception(message, inner);
