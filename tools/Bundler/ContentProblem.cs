using System.Text.Json;
using System.Text.RegularExpressions;

namespace Zarvik.Bundler;

/// <summary>A fault in a game's sources that the build refuses: the file (relative to the data folder),
/// its line where known, and what is wrong.</summary>
public sealed partial record ContentProblem(string File, int? Line, string Text)
{
    public override string ToString() => Line is { } line ? $"{File}:{line}: {Text}" : $"{File}: {Text}";

    /// <summary>A JSON reading fault, on the line the reader stopped at (its own position suffix dropped).</summary>
    public static ContentProblem FromJson(string file, JsonException e) =>
        new(file, e.LineNumber is { } n ? (int)n + 1 : null, JsonPosition().Replace(e.Message, ""));

    [GeneratedRegex(@" (Path: \S* \| )?LineNumber: \d+ \| BytePositionInLine: \d+\.$")]
    private static partial Regex JsonPosition();
}
