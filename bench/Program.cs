using BenchmarkDotNet.Running;
using Bench;

// --smoke: run every benchmark body a few times in-process and check it works (used by ./test).
if (args.Contains("--smoke"))
{
    var pump = new PumpUpdateBenchmarks();
    pump.Setup();
    for (int i = 0; i < 10; i++)
        if (pump.PumpCachedUpdate() != 0 || pump.RawProtectedCall() != 0) throw new InvalidOperationException("update returned a wrong value");
    pump.Cleanup();

    var binding = new BindingCallBenchmarks();
    binding.Setup();
    binding.RawRegisteredFunction();
    binding.PublishedStaticMethod();
    binding.Cleanup();
    var bundle = new BundleLoadBenchmarks();
    bundle.Setup();
    if (bundle.ReadAndDecrypt() < 1024 * 1024 || bundle.OpenBundleAndLoadText() != 1024 * 1024) throw new InvalidOperationException("bundle sizes are wrong");
    bundle.Cleanup();

    var mapping = new MappingParseBenchmarks();
    mapping.Setup();
    mapping.OpenAndLoadText();
    if (mapping.InitMapping() != "ui39.assetbundle") throw new InvalidOperationException("mapping lookup is wrong");
    mapping.Cleanup();
    var download = new DownloadBenchmarks();
    download.Setup();
    download.Clean();
    if (download.Downloader() != DownloadBenchmarks.Files) throw new InvalidOperationException("downloads missing");
    download.Clean();
    if (download.CurlParallel() != DownloadBenchmarks.Files) throw new InvalidOperationException("curl downloads missing");
    download.Cleanup();
    var localisation = new LocalisationBenchmarks();
    localisation.Setup();
    if (localisation.ParseOnly() != LocalisationBenchmarks.Rows) throw new InvalidOperationException("language rows missing");
    if (localisation.LoadIntoLuaTables() as string != "物品 9999 價格 {0} 金幣") throw new InvalidOperationException("g_loc_text is wrong");
    if (localisation.GetValueWithOneParameter() != "Item 5000 costs 42 coins" || localisation.FormatOnly() != "Item 5000 costs 42 coins")
        throw new InvalidOperationException("lookup is wrong");
    localisation.Cleanup();

    var frame = new TextFrameBenchmarks();
    frame.Setup();
    frame.Check();
    var paragraph = new TextParagraphBenchmarks();
    paragraph.Setup();
    paragraph.Check();
    Console.WriteLine("benchmarks: smoke check passed");
    return 0;
}

BenchmarkSwitcher.FromAssembly(typeof(PumpUpdateBenchmarks).Assembly).Run(args);
return 0;
