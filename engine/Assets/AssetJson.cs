using System.Numerics;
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

    /// <summary>A vector of 2 to 4 numbers (missing ones are 0); fails with InvalidDataException.</summary>
    public static Vector4 Vector(JsonElement e, string what)
    {
        if (e.ValueKind != JsonValueKind.Array) throw new InvalidDataException($"{what} is an array of 2 to 4 numbers");
        var v = e.EnumerateArray().Select(x => x.GetSingle()).ToArray();
        if (v.Length is < 2 or > 4) throw new InvalidDataException($"{what} has 2 to 4 numbers, not {v.Length}");
        return new Vector4(v[0], v[1], v.Length > 2 ? v[2] : 0, v.Length > 3 ? v[3] : 0);
    }
}
