namespace Zarvik.Bundler;

/// <summary>A build that cannot go on: the message says what to fix (exit status 1).</summary>
public class BundlerException(string message, Exception? inner = null) : Exception(message, inner);
