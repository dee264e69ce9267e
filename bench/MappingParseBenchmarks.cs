/*
 * Shows what parsing a large asset-to-bundle mapping adds to opening its bundle and loading its
 * text. Setup writes the mapping bundle and a manifest to a temporary folder, then sets the key
 * and paths the engine reads them with; both cases work on that one bundle.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;
using Zarvik.Runtime;

namespace Bench;

/// <summary>Reading a mapping of 10,000 lines: the asset manager's InitMapping (open, load, parse, release)
/// against only opening its bundle and loading the text.</summary>
[MemoryDiagnoser]
public class MappingParseBenchmarks
{
    public const int Lines = 10_000;
    const string Key = "benchmarkkey0123";
    string m_Folder = "";

    [GlobalSetup]
    public void Setup()
    {
        m_Folder = Directory.CreateTempSubdirectory("mapping-bench").FullName;
        var mapping = new StringBuilder();
        // One line per asset, path and bundle split by a bar, spread over 40 bundles: row 9999
        // gives ui39, as 9999 % 40 = 39.
        for (int i = 0; i < Lines; i++) mapping.Append("Assets/res/ui/panel").Append(i).Append(".png|ui").Append(i % 40).Append(".assetbundle\n");
        new BundleWriter().Add("assets/res/mapping.bytes", AssetKind.Text, Encoding.UTF8.GetBytes(mapping.ToString()))
            .WriteTo(Path.Combine(m_Folder, "mapping.assetbundle"), Key);
        var manifest = new BundleManifest([new KeyValuePair<string, IEnumerable<string>>("mapping.assetbundle", [])]);
        new BundleWriter().Add(manifest).WriteTo(Path.Combine(m_Folder, BundleManifest.FileName), Key);
        BundleKey.Set(Key);
        Engine.Application.PackagedDataPath = m_Folder;
        // InitMapping passes a bare bundle name, whereas OpenAndLoadText builds the full path
        // itself.
        FileUtils.Instance.AddSearchPath(m_Folder);
    }

    [Benchmark(Baseline = true)]
    public int OpenAndLoadText()
    {
        var bundle = AssetBundle.LoadFromFile(Path.Combine(m_Folder, "mapping.assetbundle"))!;
        var length = bundle.LoadAsset<TextAsset>("assets/res/mapping.bytes")!.Text.Length;
        bundle.Unload(true);
        return length;
    }

    [Benchmark]
    public string? InitMapping()
    {
        var assets = AssetManager.Instance;
        assets.InitMapping("mapping.assetbundle");
        // Asks for the last row, so a mapping cut short shows up in the result.
        return assets.GetAssetBundleName("Assets/res/ui/panel9999.png");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(m_Folder, recursive: true);
}
