using System.Text.Json;

namespace Zarvik.Bundler;

/// <summary>The bundles the last build wrote into a packaged folder (".bundle-state.json"), so the next build
/// removes the ones that no longer have inputs and leaves every other file alone.</summary>
public static class BuildState
{
    public const string FileName = ".bundle-state.json";

    /// <summary>The names written last time; empty without a state file. A damaged state file is reported on
    /// <paramref name="warnings"/> and read as empty.</summary>
    public static SortedSet<string> Read(string packagedDir, TextWriter warnings)
    {
        var path = Path.Combine(packagedDir, FileName);
        var names = new SortedSet<string>(StringComparer.Ordinal);
        if (!File.Exists(path)) return names;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            foreach (var n in doc.RootElement.GetProperty("bundles").EnumerateArray()) names.Add(n.GetString()!);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or IOException)
        {
            warnings.WriteLine($"warning: {path} is unreadable ({e.Message}); bundles of earlier builds are not removed");
            names.Clear();
        }
        return names;
    }

    /// <summary>Records the names, rewriting the file only when they changed. Fails with IOException when it cannot be written.</summary>
    public static void Write(string packagedDir, IEnumerable<string> names)
    {
        var path = Path.Combine(packagedDir, FileName);
        var text = JsonSerializer.Serialize(new { version = 1, bundles = names.Order(StringComparer.Ordinal).ToArray() },
            new JsonSerializerOptions { WriteIndented = true }) + "\n";
        if (File.Exists(path) && File.ReadAllText(path) == text) return;
        File.WriteAllText(path, text);
    }
}
