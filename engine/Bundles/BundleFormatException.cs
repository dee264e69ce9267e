namespace Engine;

/// <summary>A bundle file that cannot be opened: not a bundle, truncated, damaged or under another key.</summary>
public sealed class BundleFormatException(string message, Exception? inner = null) : Exception(message, inner);
