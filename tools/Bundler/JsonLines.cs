using System.Text.Json;

namespace Zarvik.Bundler;

/// <summary>The lines of the string values of a JSON text, by key and value, so a fault found in the
/// parsed document (an unknown type name, a missing asset) can say where it is written.</summary>
public sealed class JsonLines
{
    readonly Dictionary<(string key, string value), Queue<int>> m_Lines = new();

    /// <summary>Indexes <paramref name="json"/>; text the reader refuses is indexed up to the fault.</summary>
    public JsonLines(byte[] json)
    {
        var bytes = json.AsSpan();
        if (bytes.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        string? key = null;
        int line = 1, counted = 0;
        try
        {
            while (reader.Read())
            {
                if (reader.TokenType == JsonTokenType.PropertyName)
                {
                    key = reader.GetString();
                    continue;
                }
                if (reader.TokenType == JsonTokenType.String && key is not null)
                {
                    var start = (int)reader.TokenStartIndex;
                    line += bytes[counted..start].Count((byte)'\n');
                    counted = start;
                    var at = (key, reader.GetString()!);
                    if (!m_Lines.TryGetValue(at, out var lines)) m_Lines[at] = lines = new Queue<int>();
                    lines.Enqueue(line);
                }
                key = null;
            }
        }
        catch (JsonException)
        {
            // The document's own parse reports the fault; what was read so far keeps its lines.
        }
    }

    /// <summary>The line of the next occurrence of <c>"key": "value"</c> not taken yet, or null when none is left.</summary>
    public int? Take(string key, string value) =>
        m_Lines.TryGetValue((key, value), out var lines) && lines.Count > 0 ? lines.Dequeue() : null;
}
