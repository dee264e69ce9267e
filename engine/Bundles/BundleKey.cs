using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Engine;

/// <summary>The key asset bundles are encrypted with: the one in force for this process, the one the build
/// carries (the build property BundleKey), and the rule every key follows.</summary>
public static class BundleKey
{
    public const int Length = 16;

    /// <summary>What a key must be, as error texts say it.</summary>
    public const string Rule = "the bundle key must have exactly 16 characters";

    /// <summary>The key in force, or null before one was set.</summary>
    public static string? Current { get; private set; }

    /// <summary>The key this build carries. Fails with InvalidOperationException when it was built without one.</summary>
    public static string Built =>
        typeof(BundleKey).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == "BundleKey")?.Value
        ?? throw new InvalidOperationException("the engine was built without the BundleKey setting");

    /// <summary>Whether <paramref name="key"/> follows the rule.</summary>
    public static bool IsValid([NotNullWhen(true)] string? key) => key is { Length: Length };

    /// <summary>Returns <paramref name="key"/>; fails with ArgumentException unless it has exactly 16 characters.</summary>
    public static string Check([NotNull] string? key, string paramName = "key") =>
        IsValid(key) ? key : throw new ArgumentException(Rule, paramName);

    /// <summary>Sets the key; fails with ArgumentException unless it has exactly 16 characters.</summary>
    public static void Set(string key) => Current = Check(key);
}
