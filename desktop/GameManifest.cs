using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Desktop;

/// <summary>A game folder's optional "game.json": who the game is and how it wants its window.
/// Every key may be left out.</summary>
internal sealed record GameManifest
{
    public const string FileName = "game.json";

    /// <summary>Names the game's writable folder and settings store; null: derived from the folder.</summary>
    public string? Identifier { get; init; }
    public string? Title { get; init; }
    /// <summary>The size the game's scenes and UI are made for; null: the window's size.</summary>
    public (int Width, int Height)? DesignResolution { get; init; }
    public int? FrameRate { get; init; }
    public string? Version { get; init; }

    /// <summary>Reads DIR/game.json; a folder without one gives every default. Fails with
    /// GameManifestException naming the file and the key that is wrong.</summary>
    public static GameManifest Read(string dataDir)
    {
        var file = Path.Combine(dataDir, FileName);
        if (!File.Exists(file)) return new GameManifest();
        try
        {
            return Parse(File.ReadAllText(file));
        }
        catch (JsonException e)
        {
            throw new GameManifestException($"{file} is not valid JSON: {e.Message}");
        }
        catch (FormatException e)
        {
            throw new GameManifestException($"{file}: {e.Message}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new GameManifestException($"{file} cannot be read: {e.Message}");
        }
    }

    /// <summary>The manifest of a game.json text. Fails with JsonException (not JSON) or FormatException (a key's value).</summary>
    public static GameManifest Parse(string json)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the file must hold one JSON object");
        var m = new GameManifest();
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            m = p.Name switch
            {
                "identifier" => m with { Identifier = CheckIdentifier(Text(p)) },
                "title" => m with { Title = Text(p) },
                "designResolution" => m with { DesignResolution = ParseSize(Text(p)) ?? throw Bad(p, "a size WIDTHxHEIGHT with sides from 16 to 16384, such as \"960x540\"") },
                "frameRate" => m with { FrameRate = p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var f) && f is >= 1 and <= 1000 ? f : throw Bad(p, "a whole number of frames per second from 1 to 1000") },
                "version" => m with { Version = Text(p) },
                _ => throw new FormatException($"unknown key \"{p.Name}\" (the keys are identifier, title, designResolution, frameRate, version)"),
            };
        }
        return m;
    }

    /// <summary>WIDTHxHEIGHT with sides from 16 to 16384, or null.</summary>
    public static (int, int)? ParseSize(string s)
    {
        var parts = s.Split('x');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w is >= 16 and <= 16384 && h is >= 16 and <= 16384 ? (w, h) : null;
    }

    /// <summary>The identifier of a game folder without one of its own: its name, made safe as a folder
    /// name, and a short hash of its full path, so that two folders of the same name never share.</summary>
    public static string DerivedIdentifier(string dataDir)
    {
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(dataDir));
        var name = new StringBuilder();
        foreach (var c in Path.GetFileName(full).ToLowerInvariant())
            name.Append(char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-' ? c : '-');
        var hash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(full)))[..8];
        var stem = name.ToString().Trim('.', '-');
        return stem.Length > 0 ? $"{stem}-{hash}" : $"game-{hash}";
    }

    static string Text(JsonProperty p) =>
        p.Value.ValueKind == JsonValueKind.String && p.Value.GetString() is { Length: > 0 } s ? s : throw Bad(p, "a non-empty string");

    // Used as a folder name: letters, digits, '.', '_' and '-', not starting with a dot.
    static string CheckIdentifier(string id) =>
        id.Length <= 200 && char.IsAsciiLetterOrDigit(id[0]) && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-') ? id
            : throw new FormatException($"\"identifier\" must be letters, digits, '.', '_' and '-', starting with a letter or digit, not \"{id}\"");

    static FormatException Bad(JsonProperty p, string what) => new($"\"{p.Name}\" must be {what}, not {p.Value.GetRawText()}");
}

/// <summary>A game.json that cannot be used; the message names the file and the key.</summary>
internal sealed class GameManifestException(string message) : Exception(message);
