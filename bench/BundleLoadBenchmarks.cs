/*
 * Compares loading a text asset through the engine's bundle classes with the bare cost of reading
 * and decrypting the same file, which Setup writes once to a temporary folder under a key both
 * cases use.
 */
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>Opening a bundle and loading its 1 MiB text asset, against reading the same file and decrypting
/// it with the same cipher directly.</summary>
[MemoryDiagnoser]
public class BundleLoadBenchmarks
{
    const string Key = "benchmarkkey0123";
    string m_Folder = "";
    string m_Path = "";

    [GlobalSetup]
    public void Setup()
    {
        m_Folder = Directory.CreateTempSubdirectory("bundle-bench").FullName;
        m_Path = Path.Combine(m_Folder, "text.assetbundle");
        var text = new byte[1024 * 1024];
        new Random(7).NextBytes(text);
        // Folds each random byte into 32 to 125, so the text is plain ASCII: 200 becomes 32 + 200
        // % 94 = 44.
        for (int i = 0; i < text.Length; i++) text[i] = (byte)(' ' + text[i] % 94);
        new BundleWriter().Add("assets/res/big.txt", AssetKind.Text, text).WriteTo(m_Path, Key);
        BundleKey.Set(Key);
    }

    [Benchmark(Baseline = true)]
    public int ReadAndDecrypt()
    {
        var file = File.ReadAllBytes(m_Path);
        var plain = new BundleCipher(Key).Open(file.AsSpan(0, BundleFile.HeaderSize), file.AsSpan(BundleFile.HeaderSize));
        return plain.Length;
    }

    [Benchmark]
    public int OpenBundleAndLoadText()
    {
        var bundle = AssetBundle.LoadFromFile(m_Path) ?? throw new InvalidOperationException("bundle did not open");
        var length = bundle.LoadAsset<TextAsset>("assets/res/big.txt")!.Bytes.Length;
        // The length is taken first, so nothing touches the asset once its bundle is unloaded.
        bundle.Unload(true);
        return length;
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(m_Folder, recursive: true);
}
