using System.Text;
using System.Text.Json;
using Engine;

namespace Zarvik.Bundler;

/// <summary>Checks a scene file or a prefab as the engine will read it: it parses, every component type it
/// names is known, and every <c>{"asset": path}</c> value names a file of res/.</summary>
public static class SceneCheck
{
    /// <summary>Adds the faults of <paramref name="json"/> (the file <paramref name="file"/>) to <paramref name="problems"/>;
    /// <paramref name="inRes"/> answers whether an asset path names a file of res/.</summary>
    public static void Check(byte[] json, string file, bool prefab, Func<string, bool> inRes, List<ContentProblem> problems)
    {
        var name = prefab ? Path.GetFileNameWithoutExtension(file) : Path.GetFileName(file)[..^SceneLibrary.FileSuffix.Length];
        IEnumerable<ObjectDefinition> objects;
        try
        {
            // Read as the engine reads the file: a byte order mark is not part of the text.
            var text = new StreamReader(new MemoryStream(json), Encoding.UTF8).ReadToEnd();
            objects = prefab ? new SceneTemplate(text, name).Objects : SceneDefinition.Parse(text, name).Objects;
        }
        catch (Exception e) when (e is SceneFormatException or InvalidOperationException or FormatException)
        {
            var prefix = $"{(prefab ? "prefab" : "scene")} '{name}': ";
            problems.Add(e.InnerException is JsonException j ? ContentProblem.FromJson(file, j)
                : new ContentProblem(file, null, e.Message.StartsWith(prefix, StringComparison.Ordinal) ? e.Message[prefix.Length..] : e.Message));
            return;
        }
        var lines = new JsonLines(json);
        foreach (var o in objects.SelectMany(Hierarchy))
            foreach (var c in o.Components)
            {
                if (!ShellComponents.IsKnown(c.Type))
                    problems.Add(new ContentProblem(file, lines.Take("type", c.Type), $"unknown component type \"{c.Type}\" on \"{o.Name}\""));
                var assets = new List<string>();
                foreach (var value in c.Fields.Values) AssetReferences.Collect(value, assets);
                foreach (var asset in assets.Where(a => !inRes(a)))
                    problems.Add(new ContentProblem(file, lines.Take("asset", asset), $"asset \"{asset}\" of {c.Type} on \"{o.Name}\" is not in res/"));
            }
    }

    static IEnumerable<ObjectDefinition> Hierarchy(ObjectDefinition o) => o.Children.SelectMany(Hierarchy).Prepend(o);
}
