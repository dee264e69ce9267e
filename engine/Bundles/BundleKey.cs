namespace Engine;

/// <summary>The process-wide key that asset bundles are decrypted with.</summary>
public static class BundleKey
{
    public const int Length = 16;

    /// <summary>The key in force, or null before one was set.</summary>
    public static string? Current { get; private set; }

    /// <summary>Sets the key; fails with ArgumentException unless it has exactly 16 characters.</summary>
    public static void Set(string key)
    {
        if (key is null || key.Length != Length)
            throw new ArgumentException($"the bundle key must have exactly {Length} characters", nameof(key));
        Current = key;
    }
}
