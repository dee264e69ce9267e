using System.Text.Json;
using Engine;

namespace Zarvik.Bundler;

/// <summary>
/// Which bundle each file of res/ goes to. DATA/bundles.json, when present, names bundles and their folders:
/// <c>{ "bundles": { "ui.assetbundle": ["res/ui"], "sprites.assetbundle": ["res/sprites", "res/fx"] } }</c>; the
/// deepest listed folder holding a file wins. Files in no listed folder go by the default: one bundle per top
/// folder of res/, "&lt;folder&gt;.assetbundle", and "res.assetbundle" for files directly in res/.
/// </summary>
public sealed class BundleLayout
{
    public const string FileName = "bundles.json";

    // Deepest folders first.
    readonly List<(string folder, string bundle)> m_Folders;

    BundleLayout(List<(string folder, string bundle)> folders) =>
        m_Folders = folders.OrderByDescending(f => f.folder.Length).ThenBy(f => f.folder, StringComparer.Ordinal).ToList();

    public static BundleLayout Default { get; } = new([]);

    /// <summary>The layout of a data folder: its bundles.json, or the default without one. Fails with BundlerException
    /// naming the fault for bad JSON, an unknown key, a bad bundle name, a folder outside res/, missing, or given twice.</summary>
    public static BundleLayout Read(string dataDir)
    {
        var path = Path.Combine(dataDir, FileName);
        if (!File.Exists(path)) return Default;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new BundlerException($"{FileName}: the layout is a JSON object");
            foreach (var p in root.EnumerateObject())
                if (p.Name != "bundles") throw new BundlerException($"{FileName}: unknown key \"{p.Name}\"");
            if (!root.TryGetProperty("bundles", out var bundles) || bundles.ValueKind != JsonValueKind.Object)
                throw new BundlerException($"{FileName}: \"bundles\" is an object of bundle names and their folders");
            var folders = new List<(string, string)>();
            var owners = new Dictionary<string, string>(StringComparer.Ordinal);
            var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            foreach (var b in bundles.EnumerateObject())
            {
                BundleNames.Check(b.Name, FileName);
                if (!names.Add(b.Name)) throw new BundlerException($"{FileName}: bundle \"{b.Name}\" is named twice");
                if (b.Value.ValueKind != JsonValueKind.Array) throw new BundlerException($"{FileName}: bundle \"{b.Name}\" lists its folders as an array");
                foreach (var f in b.Value.EnumerateArray())
                {
                    if (f.ValueKind != JsonValueKind.String) throw new BundlerException($"{FileName}: bundle \"{b.Name}\": a folder is a string");
                    var folder = f.GetString()!.Replace('\\', '/').Trim().TrimEnd('/');
                    if (folder != "res" && !folder.StartsWith("res/", StringComparison.Ordinal) || folder.Split('/').Contains(".."))
                        throw new BundlerException($"{FileName}: bundle \"{b.Name}\": folder \"{folder}\" is not under res/");
                    if (!Directory.Exists(Path.Combine(dataDir, folder)))
                        throw new BundlerException($"{FileName}: bundle \"{b.Name}\": folder \"{folder}\" does not exist");
                    if (!owners.TryAdd(folder, b.Name))
                        throw new BundlerException($"{FileName}: folder \"{folder}\" is given to both \"{owners[folder]}\" and \"{b.Name}\"");
                    folders.Add((folder, b.Name));
                }
            }
            return new BundleLayout(folders);
        }
        catch (JsonException e)
        {
            throw new BundlerException($"{FileName}: {e.Message}", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BundlerException($"cannot read {path}: {e.Message}", e);
        }
    }

    /// <summary>The bundle of a file, given by its path from the data folder ("res/ui/a.png").</summary>
    public string BundleFor(string resPath)
    {
        foreach (var (folder, bundle) in m_Folders)
            if (resPath.StartsWith(folder + "/", StringComparison.Ordinal)) return bundle;
        var parts = resPath.Split('/');
        return (parts.Length > 2 ? parts[1] : "res") + PackagedNames.BundleSuffix;
    }
}
