namespace Tests.Support;

/// <summary>WAV files of silence, for audio clips of a known length.</summary>
public static class TestWav
{
    /// <summary>16-bit mono silence at 8 kHz lasting <paramref name="seconds"/>.</summary>
    public static byte[] Silence(double seconds)
    {
        int data = (int)(seconds * 8000) * 2;
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + data); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(8000); w.Write(16000); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(data); w.Write(new byte[data]);
        return ms.ToArray();
    }
}
