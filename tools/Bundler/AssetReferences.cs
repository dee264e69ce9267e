using System.Text.Json;

namespace Zarvik.Bundler;

/// <summary>The {"asset": path} values of a prefab, material or skeleton description, where its dependencies come from.</summary>
public static class AssetReferences
{
    /// <summary>Every referenced path, in the order they appear. Fails with BundlerException for bad JSON.</summary>
    public static List<string> Find(byte[] json, string sourceFile)
    {
        var found = new List<string>();
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            Walk(doc.RootElement, found);
        }
        catch (JsonException e)
        {
            throw new BundlerException($"{sourceFile}: {e.Message}", e);
        }
        return found;
    }

    static void Walk(JsonElement e, List<string> found)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    if (p.Name == "asset" && p.Value.ValueKind == JsonValueKind.String) found.Add(p.Value.GetString()!);
                    else Walk(p.Value, found);
                }
                break;
            case JsonValueKind.Array:
                foreach (var x in e.EnumerateArray()) Walk(x, found);
                break;
        }
    }
}
