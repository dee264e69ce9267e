using System.Text.Json;

namespace Zarvik.Bundler;

/// <summary>The {"asset": path} values of a prefab, material or skeleton description, where its dependencies come from.</summary>
public static class AssetReferences
{
    /// <summary>Every referenced path, in the order they appear. Fails with JsonException for bad JSON.</summary>
    public static List<string> Find(byte[] json)
    {
        var found = new List<string>();
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        Collect(doc.RootElement, found);
        return found;
    }

    /// <summary>Adds every path referenced inside <paramref name="e"/> to <paramref name="found"/>, in order.</summary>
    public static void Collect(JsonElement e, List<string> found)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    if (p.Name == "asset" && p.Value.ValueKind == JsonValueKind.String) found.Add(p.Value.GetString()!);
                    else Collect(p.Value, found);
                }
                break;
            case JsonValueKind.Array:
                foreach (var x in e.EnumerateArray()) Collect(x, found);
                break;
        }
    }
}
