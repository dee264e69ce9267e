using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;

namespace Zarvik.Fuzz;

/// <summary>The figures of one target's run.</summary>
internal sealed record CampaignResult(string Target, int Inputs, int Accepted, int Crashes, int Hangs, TimeSpan Time, int Corpus);

/// <summary>
/// Fuzzes one target: its seed files first, then mutations of the corpus, each input in a worker process.
/// An input whose outcome (accepted, or refused with a message not seen before) is new joins the corpus,
/// so the fuzzing follows the parser into its deeper refusals. Crashing and hanging inputs are saved with
/// what happened under the crash folder, and the worker is started afresh.
/// </summary>
internal sealed partial class Campaign(FuzzTarget target, CampaignOptions options)
{
    const int MaxCorpus = 2000;
    const int MaxCorpusEntry = 16 * 1024;

    readonly List<byte[]> m_Corpus = new();
    readonly List<byte[]> m_Accepted = new();
    readonly HashSet<string> m_Outcomes = new(StringComparer.Ordinal);
    readonly HashSet<string> m_Saved = new(StringComparer.Ordinal);

    public CampaignResult Run()
    {
        var clock = Stopwatch.StartNew();
        var seeds = Seeds();
        m_Corpus.AddRange(seeds.Count > 0 ? seeds : [[]]);
        m_Accepted.AddRange(m_Corpus);
        var random = new Random(options.Seed ^ StableHash(target.Name));
        var mutator = new Mutator(random, target);
        int inputs = 0, accepted = 0, crashes = 0, hangs = 0;
        var lastReport = clock.Elapsed;
        WorkerProcess? worker = null;
        try
        {
            while (inputs < options.Inputs)
            {
                // Half the mutations start from inputs the parser took: refusals alone keep the fuzzing near its first checks.
                var input = inputs < seeds.Count ? seeds[inputs] : mutator.Mutate(random.Next(2) == 0 ? m_Accepted : m_Corpus);
                worker ??= new WorkerProcess(target.Name, options.SetupLimit);
                var (status, outcome, message) = worker.Run(input, options.TimeLimit);
                inputs++;
                if (status == WorkerProcess.Status.Answered && outcome != Outcome.Crashed)
                {
                    if (outcome == Outcome.Accepted) accepted++;
                    Learn(input, outcome, message);
                }
                else
                {
                    // Gone, or its target's state may be broken by the crash: the next input gets a fresh worker.
                    worker.Dispose();
                    worker = null;
                    if (status == WorkerProcess.Status.TimedOut) hangs++;
                    else crashes++;
                    Save(status == WorkerProcess.Status.TimedOut ? "hang" : "crash", input, message);
                }

                if (clock.Elapsed - lastReport > TimeSpan.FromSeconds(30))
                {
                    lastReport = clock.Elapsed;
                    options.Progress($"{target.Name}: {inputs} of {options.Inputs} inputs, {crashes} crashes, {hangs} hangs, {clock.Elapsed.TotalSeconds:0} s");
                }
            }
        }
        finally
        {
            worker?.Dispose();
        }
        return new CampaignResult(target.Name, inputs, accepted, crashes, hangs, clock.Elapsed, m_Corpus.Count);
    }

    List<byte[]> Seeds()
    {
        var folder = Path.Combine(options.SeedsRoot, target.Name);
        if (!Directory.Exists(folder)) return [];
        return Directory.GetFiles(folder).Order(StringComparer.Ordinal).Select(File.ReadAllBytes).ToList();
    }

    void Learn(byte[] input, Outcome outcome, string message)
    {
        // Numbers (offsets, lines, lengths) and quoted input vary without saying anything new about the path taken.
        var key = outcome + ":" + Variable().Replace(message.Length > 120 ? message[..120] : message, "#");
        if (!m_Outcomes.Add(key) || input.Length > MaxCorpusEntry || m_Corpus.Count >= MaxCorpus) return;
        m_Corpus.Add(input);
        if (outcome == Outcome.Accepted) m_Accepted.Add(input);
    }

    void Save(string kind, byte[] input, string message)
    {
        var id = Convert.ToHexStringLower(SHA1.HashData(input))[..12];
        var folder = Path.Combine(options.CrashRoot, target.Name);
        var file = Path.Combine(folder, $"{kind}-{id}");
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(file + ".bin", input);
        File.WriteAllText(file + ".txt", $"{target.Name} {kind} on {input.Length} bytes\n{message}\n");
        // The first line says what went wrong: one line per distinct fault, not per input.
        var first = message.Split('\n')[0];
        if (m_Saved.Add(kind + first)) options.Progress($"{target.Name}: {kind}: {first} (input saved as {file}.bin)");
    }

    static int StableHash(string s) => s.Aggregate(17, (h, c) => unchecked(h * 31 + c));

    [GeneratedRegex("[0-9]+|\"[^\"]*\"|'[^']*'")]
    private static partial Regex Variable();
}

/// <summary>What every campaign of a run shares.</summary>
internal sealed record CampaignOptions(int Inputs, int Seed, TimeSpan TimeLimit, TimeSpan SetupLimit, string SeedsRoot, string CrashRoot,
    Action<string> Progress);
