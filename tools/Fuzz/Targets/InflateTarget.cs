using Zarvik.Runtime;

namespace Zarvik.Fuzz;

/// <summary>Deflate data with or without its zlib wrapper.</summary>
internal sealed class InflateTarget : FuzzTarget
{
    public override string Name => "inflate";
    public override string Description => "Zlib.MicrosoftDecompress";
    public override int MaxInputLength => 64 * 1024; // deflate expands at most about 1000 times
    public override IReadOnlyList<byte[]> Dictionary => [[0x78, 0x9c], [0x78, 0x01], [0x78, 0xda], [0x00, 0x00, 0xff, 0xff], [0x03, 0x00]];

    public override void Run(byte[] input)
    {
        try { Zlib.MicrosoftDecompress(input); }
        catch (InvalidDataException e) { throw new RejectedInput(e.Message); }
    }
}
