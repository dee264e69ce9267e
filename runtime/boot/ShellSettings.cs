using System.Reflection;

namespace Zarvik.Runtime;

/// <summary>Settings fixed when the shell is built (the build properties BundleKey and ApplicationIdentifier).</summary>
public static class ShellSettings
{
    /// <summary>The 16-character key the asset bundles are encrypted with.</summary>
    public static string BundleKey => Read("BundleKey");

    /// <summary>The application identifier used when the command line gives none.</summary>
    public static string ApplicationIdentifier => Read("ApplicationIdentifier");

    static string Read(string key) =>
        typeof(ShellSettings).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == key)?.Value
        ?? throw new InvalidOperationException($"the shell was built without the {key} setting");
}
