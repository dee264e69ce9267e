using System.Text;
using System.Text.Json;
using Engine;

namespace Zarvik.Bundler;

/// <summary>
/// Builds a game's packaged folder from its data folder: the bundles of res/ (by <see cref="BundleLayout"/>),
/// "mapping.assetbundle" (the text asset "Assets/res/mapping.bytes", lines "asset path|bundle"), "lua.assetbundle"
/// (every LuaScripts/x.lua as "Assets/res/lua/x.lua.bytes") and the manifest "AssetBundles". A bundle file whose
/// bytes would not change is left as it is; bundles of an earlier build that no longer have inputs are removed.
/// </summary>
public static class PackageBuilder
{
    /// <summary>Builds, writing a line per bundle to <paramref name="output"/> and warnings to <paramref name="warnings"/>.
    /// Fails with ContentCheckException, having written nothing, listing every fault of the sources (see <see cref="ContentCheck"/>;
    /// bad JSON in a material, skeleton or font description too); with BundlerException for a missing data folder, an
    /// unreadable file, a bad layout file, or a packaged folder inside res/ or LuaScripts/ or that cannot be written.</summary>
    public static BuildSummary Build(string dataDir, string packagedDir, string key, TextWriter output, TextWriter warnings)
    {
        if (!Directory.Exists(dataDir)) throw new BundlerException($"data folder {dataDir} does not exist");
        var resDir = Path.Combine(dataDir, "res");
        var luaDir = Path.Combine(dataDir, "LuaScripts");
        if (!Directory.Exists(resDir) && !Directory.Exists(luaDir))
            throw new BundlerException($"data folder {dataDir} has neither res/ nor LuaScripts/");
        static bool Inside(string dir, string folder) =>
            (Path.GetFullPath(dir) + "/").StartsWith(Path.GetFullPath(folder) + "/", StringComparison.Ordinal);
        // Bundles written into an input folder would be bundled again by the next build.
        if (Inside(packagedDir, resDir) || Inside(packagedDir, luaDir))
            throw new BundlerException($"the packaged folder {packagedDir} is inside the data folder's res/ or LuaScripts/");
        if (!BundleKey.IsValid(key)) throw new BundlerException(BundleKey.Rule);

        var owner = new Dictionary<string, (PlannedBundle bundle, string path)>(StringComparer.Ordinal);
        var bundles = PlanResources(resDir, BundleLayout.Read(dataDir), owner);
        var scripts = Directory.Exists(luaDir) ? Scripts(luaDir) : null;
        bool InRes(string path) => !string.IsNullOrWhiteSpace(path) && owner.ContainsKey(AssetNames.Normalize(path));
        var problems = ContentCheck.Run(dataDir, bundles.SelectMany(b => b.Assets), scripts?.Assets ?? [], Scenes(dataDir), InRes);
        AddDependencies(dataDir, bundles, owner, problems, warnings);
        // Nothing is written while a fault stands: the packaged folder stays as the last good build left it.
        if (problems.Count > 0)
            throw new ContentCheckException(problems.OrderBy(p => p.File, StringComparer.Ordinal).ThenBy(p => p.Line ?? 0).ToList());
        bundles.Add(Mapping(bundles));
        if (scripts is not null) bundles.Add(scripts);
        bundles.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));

        var manifest = new BundleManifest(bundles.Select(b => KeyValuePair.Create(b.Name, (IEnumerable<string>)b.Dependencies)));
        var files = bundles.Select(b => (Name: b.Name, Count: b.Assets.Count, Bytes: b.Encode(key)))
            .Append((Name: BundleManifest.FileName, Count: 1, Bytes: new BundleWriter().Add(manifest).ToBytes(key)))
            .ToList();

        try
        {
            Directory.CreateDirectory(packagedDir);
            var previous = BuildState.Read(packagedDir, warnings);
            List<string> built = new(), unchanged = new(), removed = new();
            foreach (var (name, count, bytes) in files)
            {
                var path = Path.Combine(packagedDir, name);
                bool same = File.Exists(path) && new FileInfo(path).Length == bytes.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes);
                if (!same) WriteReplacing(path, bytes);
                (same ? unchanged : built).Add(name);
                output.WriteLine($"{(same ? "unchanged" : "built")} {name} ({count} asset{(count == 1 ? "" : "s")}, {Kib(bytes.Length)} KiB)");
            }
            var current = files.Select(f => f.Name).ToHashSet(StringComparer.Ordinal);
            foreach (var stale in previous.Where(n => !current.Contains(n)))
            {
                var path = Path.Combine(packagedDir, stale);
                // Only plain names of ours: a damaged state file must not point outside the folder.
                if (stale.Contains('/') || stale.Contains('\\') || !File.Exists(path)) continue;
                File.Delete(path);
                removed.Add(stale);
                output.WriteLine($"removed {stale}");
            }
            BuildState.Write(packagedDir, current);
            output.WriteLine($"{files.Count} bundles in {packagedDir}: {built.Count} built, {unchanged.Count} unchanged, {removed.Count} removed");
            return new BuildSummary(built, unchanged, removed);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BundlerException($"cannot write to {packagedDir}: {e.Message}", e);
        }
    }

    static List<PlannedBundle> PlanResources(string resDir, BundleLayout layout, Dictionary<string, (PlannedBundle bundle, string path)> owner)
    {
        var byName = new Dictionary<string, PlannedBundle>(StringComparer.OrdinalIgnoreCase);
        foreach (var (file, relative) in Files(resDir, "*"))
        {
            var resPath = "res/" + relative;
            if (!AssetMapping.CanCarry(resPath)) throw new BundlerException($"{resPath}: '|' or a line end cannot be in an asset path (they separate mapping fields and lines)");
            var name = layout.BundleFor(resPath);
            BundleNames.Check(name, resPath);
            if (!byName.TryGetValue(name, out var bundle)) byName[name] = bundle = new PlannedBundle(name);
            else if (bundle.Name != name) throw new BundlerException($"{resPath}: bundle \"{name}\" differs only in case from \"{bundle.Name}\"");
            var asset = new PlannedAsset(PackagedNames.ResRoot + "/" + relative, AssetKinds.ForPath(file), file, ReadFile(file));
            if (!owner.TryAdd(AssetNames.Normalize(asset.AssetPath), (bundle, asset.AssetPath)))
                throw new BundlerException($"{resPath} and {owner[AssetNames.Normalize(asset.AssetPath)].path} differ only in case");
            bundle.Assets.Add(asset);
        }
        return byName.Values.ToList();
    }

    // A bundle depends on the bundles of the assets its descriptions reference; a reference outside res/ is only
    // warned of here (prefabs, which fail to build without it, were refused by the content check).
    static void AddDependencies(string dataDir, List<PlannedBundle> bundles, Dictionary<string, (PlannedBundle bundle, string path)> owner,
        List<ContentProblem> problems, TextWriter warnings)
    {
        var faulty = problems.Select(p => p.File).ToHashSet(StringComparer.Ordinal);
        foreach (var bundle in bundles)
            foreach (var asset in bundle.Assets.Where(a => a.Kind is AssetKind.SceneTemplate or AssetKind.Material or AssetKind.Skeleton or AssetKind.RichTextFont))
            {
                var file = ContentCheck.Relative(dataDir, asset.SourceFile);
                if (faulty.Contains(file)) continue;
                List<string> references;
                try { references = AssetReferences.Find(asset.Bytes); }
                catch (JsonException e)
                {
                    problems.Add(ContentProblem.FromJson(file, e));
                    continue;
                }
                foreach (var reference in references)
                {
                    if (string.IsNullOrWhiteSpace(reference) || !owner.TryGetValue(AssetNames.Normalize(reference), out var target))
                        warnings.WriteLine($"warning: {asset.AssetPath} references {reference}, which is not in res/");
                    else if (target.bundle != bundle) bundle.Dependencies.Add(target.bundle.Name);
                }
            }
    }

    // The scene files the shell loads: DATA/scenes/NAME.scene.json.
    static IEnumerable<(string file, byte[] bytes)> Scenes(string dataDir)
    {
        var dir = Path.Combine(dataDir, ContentCheck.ScenesFolder);
        return Files(dir, "*" + SceneLibrary.FileSuffix).Where(f => !f.relative.Contains('/')).Select(f => (f.file, ReadFile(f.file))).ToList();
    }

    static PlannedBundle Mapping(List<PlannedBundle> bundles)
    {
        var text = AssetMapping.Write(bundles.SelectMany(b => b.Assets.Select(a => (a.AssetPath, b.Name))));
        var mapping = new PlannedBundle(PackagedNames.MappingBundle);
        mapping.Assets.Add(new PlannedAsset(PackagedNames.MappingAsset, AssetKind.Text, "", Encoding.UTF8.GetBytes(text)));
        return mapping;
    }

    static PlannedBundle Scripts(string luaDir)
    {
        var lua = new PlannedBundle(PackagedNames.LuaBundle);
        foreach (var (file, relative) in Files(luaDir, "*.lua"))
            lua.Assets.Add(new PlannedAsset(PackagedNames.ScriptAsset(relative), AssetKind.Text, file, ReadFile(file)));
        return lua;
    }

    // The build's files below a folder, sorted (SourceFiles); a folder that cannot be listed fails the build.
    static IEnumerable<(string file, string relative)> Files(string dir, string pattern)
    {
        try
        {
            return SourceFiles.List(dir, pattern);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BundlerException($"cannot list {dir}: {e.Message}", e);
        }
    }

    static byte[] ReadFile(string file)
    {
        try { return File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BundlerException($"cannot read {file}: {e.Message}", e);
        }
    }

    // A reader never sees half a bundle: the new file replaces the old one in one step.
    static void WriteReplacing(string path, byte[] bytes)
    {
        var temp = path + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }

    static long Kib(long bytes) => (bytes + 1023) / 1024;
}
