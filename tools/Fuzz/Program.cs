/*
 * Parses the command line and then lists the targets, fuzzes them, replays one saved input or acts
 * as a worker. Main takes the worker form first, then builds the parser, refuses a bad command
 * line, and only after that invokes the action that picks between the other modes. RunAll runs one
 * Campaign per target in parallel and hands them Print, whose lock they share. Report runs once
 * they have all returned and turns their counts into the exit status. Replay goes around Campaign
 * and runs the target in this process through Worker.
 */
using System.CommandLine;
using System.Globalization;

namespace Zarvik.Fuzz;

/// <summary>
/// ./fuzz [TARGET] [--inputs N] [--seed N] [--time-limit MS] [--seeds DIR] [--out DIR] [--replay FILE]: fuzzes the parsers of
/// outside input, every target or the one named, in parallel, and prints per target the inputs tried,
/// crashes, hangs and time. Exit status: 0 no crash or hang, 1 a crash or hang (saved under the --out folder),
/// 2 a bad command line.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // WorkerProcess starts this program again with exactly these two arguments. This has to
        // come before anything is printed, because the worker's standard output carries its
        // replies. An unknown name falls through to the parser, which refuses "worker" as a
        // target.
        if (args is ["worker", var name] && TargetList.Find(name) is { } workerTarget) return Worker.Run(workerTarget);

        var target = new Argument<string?>("TARGET") { Description = "one target (default: all)", Arity = ArgumentArity.ZeroOrOne };
        target.Validators.Add(r =>
        {
            if (r.Tokens is not [{ } t]) return;
            // A mistyped option such as "--input" can land here as the TARGET. Its message starts
            // with "Unrecognized" so that the choice of error in Main puts it first.
            if (t.Value.StartsWith('-')) r.AddError($"Unrecognized command or argument '{t.Value}'.");
            else if (TargetList.Find(t.Value) is null)
                r.AddError($"no target '{t.Value}'; the targets are {string.Join(", ", TargetList.All.Select(x => x.Name))}");
        });
        var inputs = new Option<int>("--inputs") { Description = "inputs per target, seeds included", DefaultValueFactory = _ => 10_000 };
        var seed = new Option<int>("--seed") { Description = "seed of the mutations (the same seed gives the same inputs)", DefaultValueFactory = _ => 1 };
        var timeLimit = new Option<int>("--time-limit") { Description = "milliseconds one input may take before it counts as a hang", DefaultValueFactory = _ => 2000 };
        var replay = new Option<string?>("--replay") { Description = "run one saved input of TARGET in this process and show what it does" };
        var list = new Option<bool>("--list") { Description = "list the targets" };
        var seeds = new Option<string?>("--seeds") { Description = "the folder of seed folders, one per target (default: tests/fuzz)" };
        var output = new Option<string?>("--out") { Description = "where crashing and hanging inputs go, one folder per target (default: out/fuzz/crashes)" };
        inputs.Validators.Add(r => { if (r.GetValueOrDefault<int>() < 1) r.AddError("--inputs takes a whole number of at least 1"); });
        timeLimit.Validators.Add(r => { if (r.GetValueOrDefault<int>() < 1) r.AddError("--time-limit takes a whole number of milliseconds"); });

        var root = new RootCommand("Fuzzes the parsers that read outside input.") { target, inputs, seed, timeLimit, replay, list, seeds, output };
        root.SetAction(parse =>
        {
            if (parse.GetValue(list))
            {
                foreach (var t in TargetList.All) Console.WriteLine($"{t.Name,-16} {t.Description}");
                return 0;
            }
            // The validator has already refused names that Find does not know, so the result is
            // not null here. Find also knows the harness check, which All leaves out.
            var chosen = parse.GetValue(target) is { } n ? [TargetList.Find(n)!] : TargetList.All;
            if (parse.GetValue(replay) is { } file)
            {
                if (chosen.Length != 1)
                {
                    Console.Error.WriteLine("error: --replay needs a TARGET");
                    return 2;
                }
                return Replay(chosen[0], file);
            }
            var repo = RepositoryRoot();
            // Made absolute once, because both the campaigns and the closing line of Report use
            // it. A relative --out is taken from the current directory, the default from the
            // repository root.
            var crashes = Path.GetFullPath(parse.GetValue(output) ?? Path.Combine(repo, "out", "fuzz", "crashes"));
            var options = new CampaignOptions(parse.GetValue(inputs), parse.GetValue(seed), TimeSpan.FromMilliseconds(parse.GetValue(timeLimit)),
                TimeSpan.FromSeconds(60), Path.GetFullPath(parse.GetValue(seeds) ?? Path.Combine(repo, "tests", "fuzz")), crashes, Print);
            return Report(RunAll(chosen, options), crashes);
        });
        var result = root.Parse(args);
        // Errors end the run here, before Invoke, so a bad command line gives status 2 and the
        // action never sees values that failed validation.
        if (result.Errors.Count > 0)
        {
            // One line for the fault, the unknown word first: the rest follows from it.
            var first = result.Errors.FirstOrDefault(e => e.Message.StartsWith("Unrecognized", StringComparison.Ordinal)) ?? result.Errors[0];
            Console.Error.WriteLine($"error: {first.Message}");
            Console.Error.WriteLine("usage: fuzz [TARGET] [options] (see ./fuzz --help)");
            return 2;
        }
        return result.Invoke();
    }

    static readonly object s_Console = new();

    static void Print(string line)
    {
        lock (s_Console) Console.WriteLine(line);
    }

    static CampaignResult[] RunAll(FuzzTarget[] targets, CampaignOptions options)
    {
        // Each iteration writes only its own slot, so the array needs no lock and the results keep
        // the order of the targets whichever finishes first.
        var results = new CampaignResult[targets.Length];
        Parallel.For(0, targets.Length, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount) },
            i => results[i] = new Campaign(targets[i], options).Run());
        return results;
    }

    static int Report(CampaignResult[] results, string crashes)
    {
        // accepted: inputs the parser took, a sign of how far past its first checks the fuzzing gets.
        Console.WriteLine($"{"target",-16} {"inputs",9} {"accepted",9} {"crashes",8} {"hangs",6} {"time",9} {"corpus",7}");
        // The time takes 8 columns plus the "s", which fills the 9 of its heading.
        foreach (var r in results)
            Console.WriteLine($"{r.Target,-16} {r.Inputs,9} {r.Accepted,9} {r.Crashes,8} {r.Hangs,6} {r.Time.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture),8}s {r.Corpus,7}");
        // Two crashes and one hang give 3, and any sum above 0 gives exit status 1.
        int bad = results.Sum(r => r.Crashes + r.Hangs);
        Console.WriteLine(bad == 0 ? "no crashes, no hangs" : $"{bad} crashing or hanging inputs: see {crashes}");
        return bad == 0 ? 0 : 1;
    }

    /// <summary>
    /// No time limit applies here: an input that hangs keeps this call waiting, and one that aborts
    /// the process ends the replay too. A refused input counts as a good result and gives 0, like
    /// an accepted one.
    /// </summary>
    static int Replay(FuzzTarget target, string file)
    {
        byte[] input;
        try { input = File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"error: {file} cannot be read: {e.Message}");
            return 2;
        }
        // The worker's small stack is used here as well, so deep recursion overflows as it does in
        // a campaign. Setup comes first because Lua targets throw from Run without it.
        var (outcome, message) = Worker.OnWorkerStack(() =>
        {
            target.Setup();
            return Worker.RunOne(target, input);
        });
        Console.WriteLine($"{target.Name}: {outcome}{(message.Length > 0 ? ": " + message : "")}");
        return outcome == Outcome.Crashed ? 1 : 0;
    }

    static string RepositoryRoot()
    {
        // Climbs from the program's own folder until one holds the solution file, so the defaults
        // do not depend on where the command was started. Parent is null above the root, which
        // ends the loop.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Shell.slnx"))) return dir.FullName;
        return Directory.GetCurrentDirectory();
    }
}
