namespace Engine;

/// <summary>Encoded sound kept as its file bytes ("wav", "mp3" or "ogg"); the host decodes and plays it.
/// Length, channels and rate are read from WAV headers and are 0 for the other formats.</summary>
public sealed class AudioClip : EngineObject
{
    public static readonly IReadOnlyList<string> Formats = ["wav", "mp3", "ogg"];

    /// <summary>Wraps encoded bytes of a known format. Fails with ArgumentException for another format and
    /// InvalidDataException for a WAV file whose header is broken.</summary>
    public AudioClip(byte[] data, string format, string name = "")
    {
        ArgumentNullException.ThrowIfNull(data);
        format = (format ?? "").ToLowerInvariant();
        if (!Formats.Contains(format)) throw new ArgumentException($"audio format \"{format}\" is not one of wav, mp3, ogg", nameof(format));
        Data = data;
        Format = format;
        Name = name;
        if (format == "wav")
        {
            var h = WavHeader.Parse(data);
            Channels = h.Channels;
            Frequency = h.SampleRate;
            Length = h.Seconds;
        }
    }

    public byte[] Data { get; }

    public string Format { get; }

    /// <summary>Seconds; 0 when unknown (until a host that decoded the clip reports it).</summary>
    public float Length { get; private set; }

    /// <summary>Records the length a host found by decoding the clip, when the header gave none; a known length
    /// stays. Fails with ArgumentOutOfRangeException for a length that is not a positive, finite number.</summary>
    public void ReportDecodedLength(float seconds)
    {
        if (!(seconds > 0f) || !float.IsFinite(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), $"a clip's length is positive, not {seconds}");
        if (Length <= 0f) Length = seconds;
    }

    public int Channels { get; }

    /// <summary>Samples per second; 0 when unknown.</summary>
    public int Frequency { get; }

    /// <summary>Wraps encoded bytes, recognising the format by its leading bytes, else by
    /// <paramref name="fileName"/>'s extension. Fails with InvalidDataException when neither tells, or for a broken WAV header.</summary>
    public static AudioClip FromBytes(byte[] data, string fileName)
    {
        var format = Sniff(data) ?? Path.GetExtension(fileName).TrimStart('.').ToLowerInvariant();
        if (!Formats.Contains(format)) throw new InvalidDataException($"{fileName} is not WAV, MP3 or Ogg audio");
        return new AudioClip(data, format, Path.GetFileNameWithoutExtension(fileName));
    }

    static string? Sniff(ReadOnlySpan<byte> b)
    {
        if (WavHeader.Looks(b)) return "wav";
        if (b.StartsWith("OggS"u8)) return "ogg";
        if (b.StartsWith("ID3"u8) || (b.Length >= 2 && b[0] == 0xFF && (b[1] & 0xE0) == 0xE0)) return "mp3";
        return null;
    }
}
