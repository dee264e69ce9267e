using System.Text;

namespace Engine;

/// <summary>A file's bytes, readable as UTF-8 text (scripts, tables, configuration).</summary>
public sealed class TextAsset : EngineObject
{
    string? m_Text;

    /// <summary>Wraps bytes (kept, not copied); fails with ArgumentNullException for null.</summary>
    public TextAsset(byte[] bytes, string name = "")
    {
        ArgumentNullException.ThrowIfNull(bytes);
        Bytes = bytes;
        Name = name;
    }

    /// <summary>Fails with ArgumentNullException for null.</summary>
    public TextAsset(string text, string name = "") : this(Encoding.UTF8.GetBytes(text ?? throw new ArgumentNullException(nameof(text))), name)
    {
        m_Text = text;
    }

    public byte[] Bytes { get; }

    /// <summary>The bytes as UTF-8 without a leading byte order mark; invalid sequences read as U+FFFD.</summary>
    public string Text => m_Text ??= Encoding.UTF8.GetString(Bytes.AsSpan(Bytes.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0));

    public override string ToString() => IsDestroyed ? "null" : Text;
}
