using Engine;

namespace Zarvik.Bundler;

/// <summary>What a build checks before it writes anything, so a fault shows when the game is bundled and not
/// when it runs: every script compiles, every image and mesh decodes, and every scene file and prefab parses, names
/// known component types and only assets of res/.</summary>
public static class ContentCheck
{
    /// <summary>The data folder's folder of scene files, as the shell reads them ("NAME.scene.json").</summary>
    public const string ScenesFolder = "scenes";

    /// <summary>The faults of the planned assets, scripts and scene files, by file and line. <paramref name="inRes"/>
    /// answers whether an asset path names a file of res/. Fails with BundlerException when the Lua library cannot be loaded.</summary>
    public static List<ContentProblem> Run(string dataDir, IEnumerable<PlannedAsset> resources, IEnumerable<PlannedAsset> scripts,
        IEnumerable<(string file, byte[] bytes)> scenes, Func<string, bool> inRes)
    {
        var problems = new List<ContentProblem>();
        string Name(string file) => Relative(dataDir, file);
        using (var lua = OpenLua())
            foreach (var script in scripts)
                if (lua.Check(script.Bytes, Name(script.SourceFile)) is { } fault) problems.Add(fault);
        foreach (var asset in resources)
        {
            if (asset.Kind == AssetKind.Image)
            {
                try { Texture2D.FromBytes(asset.Bytes); }
                catch (InvalidDataException e)
                {
                    problems.Add(new ContentProblem(Name(asset.SourceFile), null, $"the image does not decode: {e.InnerException?.Message ?? e.Message}"));
                }
            }
            else if (asset.Kind == AssetKind.Mesh)
            {
                try { Mesh.FromJson(System.Text.Encoding.UTF8.GetString(asset.Bytes), Path.GetFileName(asset.SourceFile)); }
                catch (InvalidDataException e) { problems.Add(new ContentProblem(Name(asset.SourceFile), null, $"the mesh does not read: {e.InnerException?.Message ?? e.Message}")); }
            }
            else if (asset.Kind == AssetKind.SceneTemplate)
                SceneCheck.Check(asset.Bytes, Name(asset.SourceFile), prefab: true, inRes, problems);
            else if (asset.Kind == AssetKind.Scene)
                SceneCheck.Check(asset.Bytes, Name(asset.SourceFile), prefab: false, inRes, problems);
        }
        foreach (var (file, bytes) in scenes) SceneCheck.Check(bytes, Name(file), prefab: false, inRes, problems);
        return problems;
    }

    /// <summary>How problems name a file: relative to the data folder, with "/" separators.</summary>
    public static string Relative(string dataDir, string file) => Path.GetRelativePath(dataDir, file).Replace(Path.DirectorySeparatorChar, '/');

    static LuaSyntax OpenLua()
    {
        try { return new LuaSyntax(); }
        catch (DllNotFoundException e)
        {
            throw new BundlerException($"scripts cannot be checked: the Lua library cannot be loaded ({e.Message})", e);
        }
    }
}
