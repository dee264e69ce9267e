using System.Reflection;

namespace Zarvik.Runtime;

/// <summary>Settings fixed when the shell is built (the build properties BundleKey, UpdatePublicKey and ApplicationIdentifier).</summary>
public static class ShellSettings
{
    /// <summary>The 16-character key the asset bundles are encrypted with.</summary>
    public static string BundleKey => Engine.BundleKey.Built;

    /// <summary>The public key remote update manifests must be signed with (the base64 body of a "PUBLIC KEY" PEM),
    /// or "" when the shell was built without one.</summary>
    public static string UpdatePublicKey => Find("UpdatePublicKey") ?? "";

    /// <summary>The application identifier used when the command line gives none.</summary>
    public static string ApplicationIdentifier => Read("ApplicationIdentifier");

    static string Read(string key) =>
        Find(key) ?? throw new InvalidOperationException($"the shell was built without the {key} setting");

    static string? Find(string key) =>
        typeof(ShellSettings).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == key)?.Value;
}
