/*
 * Builds its paths by plain concatenation, neither resolving ".." nor checking that anything
 * exists. Static fields initialise in textual order, so one that others build on must stay above
 * them.
 */
using Engine;

/// <summary>Fixed paths and file names of the game project, computed from the application data folder when first touched.</summary>
public static class Config
{
    static readonly string dataPath = Application.DataPath;

    /// <summary>
    /// Two levels above the data folder: "/w/game/Assets" gives "/w/game/Assets/../../tools", which
    /// resolves to "/w/tools".
    /// </summary>
    public static string ToolPath = dataPath + "/../../tools";
    public static string CommPath = dataPath + "/../../common";
    public static string PublishPath = dataPath + "/../Publish";
    public static string ResRootPath = dataPath + "/res";
    /// <summary>
    /// Takes ToolPath's value once, at initialisation; assigning ToolPath later does not change
    /// this.
    /// </summary>
    public static string BuildToolPath = ToolPath + "/Build";
    public static string PlatformPath = dataPath + "/../Platform";
    public static string EditorRoot = "Assets/Editor";
    public static string TemplatePath = dataPath + "/Editor/Templates";
    public static string DatabaseRoot = "Assets/Editor/Database";
    public static string AuthorConfigPath = EditorRoot + "/UserInfo/Author.asset";
    public static string LuaScriptPath = dataPath + "/LuaScripts";

    public const string ResRoot = "res";
    public const string LuaFolderName = "lua";
    public const string LuaScriptFolderName = "LuaScripts";
    public const string ManifestFileName = PackagedNames.UpdateManifest;
    public const string MappingFileName = PackagedNames.MappingFileName;
}
