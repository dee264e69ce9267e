using System.Text.Json;

namespace Engine;

/// <summary>The JSON reading rules shared by the asset descriptions (.mat, .shader, .controller).</summary>
internal static class AssetJson
{
    public static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Refuses keys other than <paramref name="keys"/> so a misspelt key is not silently ignored;
    /// fails with InvalidDataException.</summary>
    public static void OnlyKeys(JsonElement e, string what, params string[] keys)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"a {what} is a JSON object");
        foreach (var p in e.EnumerateObject())
            if (!keys.Contains(p.Name)) throw new InvalidDataException($"unknown {what} key \"{p.Name}\"");
    }

    /// <summary>The path of an {"asset": path} value, or null for any other value.</summary>
    public static string? AssetPath(JsonElement e) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty("asset", out var a) && a.ValueKind == JsonValueKind.String ? a.GetString() : null;
}
