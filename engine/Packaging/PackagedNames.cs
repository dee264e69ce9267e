namespace Engine;

/// <summary>The names a packaged folder is written and read by: the bundler writes these files and assets,
/// the shell opens them.</summary>
public static class PackagedNames
{
    /// <summary>The bundle holding the asset mapping.</summary>
    public const string MappingBundle = "mapping.assetbundle";

    /// <summary>The bundle holding the game's scripts.</summary>
    public const string LuaBundle = "lua.assetbundle";

    /// <summary>How a bundle's file name ends.</summary>
    public const string BundleSuffix = ".assetbundle";

    /// <summary>The bundle file of the dependency manifest.</summary>
    public const string DependencyManifest = BundleManifest.FileName;

    /// <summary>The root every asset path starts with.</summary>
    public const string ResRoot = "Assets/res";

    /// <summary>The file name of the mapping inside <see cref="MappingBundle"/>.</summary>
    public const string MappingFileName = "mapping.bytes";

    /// <summary>The asset path of the mapping text (<see cref="AssetMapping"/>).</summary>
    public const string MappingAsset = ResRoot + "/" + MappingFileName;

    /// <summary>A script "x.lua" is the text asset <see cref="ScriptAssetPrefix"/> + "x.lua" + <see cref="ScriptAssetSuffix"/>.</summary>
    public const string ScriptAssetPrefix = ResRoot + "/lua/";

    public const string ScriptAssetSuffix = ".bytes";

    /// <summary>The asset path a script's text is stored under in <see cref="LuaBundle"/>.</summary>
    public static string ScriptAsset(string scriptPath) => ScriptAssetPrefix + scriptPath + ScriptAssetSuffix;

    /// <summary>The usual file name of an update manifest (<see cref="UpdateManifestFormat"/>).</summary>
    public const string UpdateManifest = "manifest.bytes";
}
