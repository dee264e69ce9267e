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
    Console.WriteLine("benchmarks: smoke check passed");
    return 0;
}

BenchmarkSwitcher.FromAssembly(typeof(PumpUpdateBenchmarks).Assembly).Run(args);
return 0;
