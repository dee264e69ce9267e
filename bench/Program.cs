/*
 * Runs the benchmarks in one of two ways: with --smoke it calls their bodies directly and throws
 * at the first wrong result, otherwise it hands the arguments to BenchmarkDotNet. The smoke groups
 * run one after another because several set process-wide state such as World.Current and
 * BundleKey.
 */
using BenchmarkDotNet.Running;
using Bench;

// --smoke: run every benchmark body a few times in-process and check it works (used by ./test).
if (args.Contains("--smoke"))
{
    var pump = new PumpUpdateBenchmarks();
    pump.Setup();
    // Both bodies advance one shared count and compare it with the script's own, so the calls may
    // interleave but none may be skipped.
    for (int i = 0; i < 10; i++) { pump.RawProtectedCall(); pump.PumpCachedUpdate(); }
    pump.Cleanup();

    var binding = new BindingCallBenchmarks();
    binding.Setup();
    foreach (var (name, expected) in BindingCallBenchmarks.Expected)
    {
        // The key doubles as the method name, so a new entry in Expected is run here without
        // further edits.
        var result = (long)typeof(BindingCallBenchmarks).GetMethod(name)!.Invoke(binding, null)!;
        if (result != expected) throw new InvalidOperationException($"{name} returned {result}, not {expected}");
    }
    // Expected covers only what Lua reads back; this looks at the property from the host side.
    if (binding.Counter.Value != BindingCallBenchmarks.Calls) throw new InvalidOperationException("the property was not written");
    binding.Cleanup();

    foreach (var held in new[] { 0, 1 })
    {
        var frame = new FramePumpBenchmarks { HeldMiB = held };
        frame.Setup();
        for (int i = 0; i < 10; i++) { frame.ScriptUpdateOnly(); frame.PumpStep(); }
        // Cleanup also checks that the script counted all 20 updates.
        frame.Cleanup();
    }

    var movers = new ScriptBehaviourBenchmarks();
    movers.Setup();
    for (int i = 0; i < 3; i++) { movers.HostLoop(); movers.LuaLoop(); }
    movers.Cleanup();

    var bundle = new BundleLoadBenchmarks();
    bundle.Setup();
    // The decrypted content holds more than the text, hence a lower bound for it and an exact size
    // for the asset.
    if (bundle.ReadAndDecrypt() < 1024 * 1024 || bundle.OpenBundleAndLoadText() != 1024 * 1024) throw new InvalidOperationException("bundle sizes are wrong");
    bundle.Cleanup();

    var mapping = new MappingParseBenchmarks();
    mapping.Setup();
    mapping.OpenAndLoadText();
    if (mapping.InitMapping() != "ui39.assetbundle") throw new InvalidOperationException("mapping lookup is wrong");
    mapping.Cleanup();
    foreach (var set in Enum.GetValues<DownloadBenchmarks.FileSet>())
    {
        var download = new DownloadBenchmarks { Set = set };
        download.Setup();
        download.Clean();
        if (download.Downloader() != download.Files) throw new InvalidOperationException("downloads missing");
        download.Verify();
        // Empties the target folder, or the second Verify could pass on files the downloader left.
        download.Clean();
        download.CurlParallel();
        download.Verify();
        download.Cleanup();
    }
    var localisation = new LocalisationBenchmarks();
    localisation.Setup();
    if (localisation.ParseOnly() != LocalisationBenchmarks.Rows) throw new InvalidOperationException("language rows missing");
    // The table keeps the raw text, so {0} is still there; only getValue fills it in.
    if (localisation.LoadIntoLuaTables() as string != "物品 9999 價格 {0} 金幣") throw new InvalidOperationException("g_loc_text is wrong");
    if (localisation.GetValueWithOneParameter() != "Item 5000 costs 42 coins" || localisation.FormatOnly() != "Item 5000 costs 42 coins")
        throw new InvalidOperationException("lookup is wrong");
    localisation.Cleanup();

    var labels = new TextFrameBenchmarks();
    labels.Setup();
    labels.Check();
    var paragraph = new TextParagraphBenchmarks();
    paragraph.Setup();
    paragraph.Check();
    var bookkeeping = new UpdateBookkeepingBenchmarks { Files = 10_000 };
    bookkeeping.Setup();
    bookkeeping.Check();
    bookkeeping.Cleanup();
    var manifest = new UpdateManifestBenchmarks();
    manifest.Setup();
    manifest.Check();
    manifest.Cleanup();
    var sprites = new SpriteFrameBenchmarks();
    sprites.Setup();
    sprites.Check();
    sprites.Cleanup();
    Console.WriteLine("benchmarks: smoke check passed");
    return 0;
}

BenchmarkSwitcher.FromAssembly(typeof(PumpUpdateBenchmarks).Assembly).Run(args);
return 0;
