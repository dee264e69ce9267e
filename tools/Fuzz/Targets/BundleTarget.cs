using Engine;

namespace Zarvik.Fuzz;

/// <summary>The bundle reader: a whole bundle file (input starting with the magic "ZVAB") or a bundle's
/// decrypted payload, sealed here under a fixed key so the fuzzing reaches the asset table and the
/// asset decoders instead of stopping at the authentication tag.</summary>
internal sealed class BundleTarget : FuzzTarget
{
    const string Key = "fuzz-bundle-key!";

    public override string Name => "bundle";
    public override string Description => "bundle files and payloads: BundleFile.Open, the asset table, BundleAssetDecoder";
    public override IReadOnlyList<byte[]> Dictionary => Tokens("ZVAB", "\x01\x00", "{", "}", "[", "]", "\"", ":", ",",
        "\"asset\"", "\"ref\"", "\"objects\"", "\"bundles\"", "\"shader\"", "\"properties\"", "\x89PNG\r\n\x1a\n", "RIFF", "WAVE");

    sealed class NoAssets : IAssetSource
    {
        public EngineObject? Load(string path, Type type) => null;
    }

    static readonly NoAssets s_NoAssets = new();

    /// <summary>A payload with one asset changed: its JSON mutated, or its bytes decoded as another kind.</summary>
    public override byte[]? MutateStructure(byte[] input, JsonMutator json)
    {
        if (input.AsSpan().StartsWith("ZVAB"u8)) return null;
        BundlePayload payload;
        try { payload = BundlePayload.Parse(input); }
        catch (BundleFormatException) { return null; }
        var assets = payload.Entries.Select(e => (name: e.Name, kind: e.Kind, bytes: payload.Bytes(e).ToArray())).ToList();
        if (assets.Count == 0) return null;
        int i = json.Random.Next(assets.Count);
        var (name, kind, bytes) = assets[i];
        if (json.Random.Next(4) == 0) kind = (AssetKind)(1 + json.Random.Next(Enum.GetValues<AssetKind>().Length));
        else bytes = json.Mutate(bytes) ?? bytes;
        assets[i] = (name, kind, bytes);
        return BundlePayload.Serialize(assets);
    }

    public override void Run(byte[] input)
    {
        BundlePayload payload;
        try
        {
            var file = input.AsSpan().StartsWith("ZVAB"u8) ? input : BundleFile.Seal(input, Key);
            payload = BundleFile.Open(file, Key);
        }
        catch (BundleFormatException e)
        {
            throw new RejectedInput(e.Message);
        }
        // Each asset decodes on its own, as AssetBundle.LoadAsset does it; the first refusal is the outcome.
        string? refused = null;
        foreach (var entry in payload.Entries)
        {
            try
            {
                BundleAssetDecoder.Decode(entry, payload.Bytes(entry), s_NoAssets);
            }
            catch (Exception e) when (e is InvalidDataException or FormatException or SceneFormatException || e.GetType() == typeof(ArgumentException))
            {
                refused ??= $"{entry.Kind}: {e.Message}";
            }
        }
        if (refused is not null) throw new RejectedInput(refused);
    }
}
