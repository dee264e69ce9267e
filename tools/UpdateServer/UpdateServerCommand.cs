/*
 * Parses the command line, turns it into ServerOptions and keeps an UpdateServerHost running until
 * its token is cancelled. Main and the public RunAsync share the private RunAsync and differ in
 * whether signals are handled. Parse errors are reported before the action is invoked, so the
 * action sees only values that passed the option parsers. The action starts the host, announces
 * its address, waits, and disposes the host on the way out.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Zarvik.UpdateServer;

/// <summary>
/// The command line "update-server DIR [--port P] [fault flags]": serves DIR until stopped (Ctrl-C, SIGTERM).
/// Prints "serving DIR on http://127.0.0.1:PORT/" on standard output once listening, access lines on standard error.
/// Exit status: 0 stopped, 1 cannot serve (missing folder, port taken), 2 a bad command line.
/// </summary>
public static class UpdateServerCommand
{
    public static int Main(string[] args) =>
        RunAsync(args, Console.Out, Console.Error, TimeSpan.FromSeconds(5), CancellationToken.None).GetAwaiter().GetResult();

    /// <summary>Runs a command line inside this process until <paramref name="stop"/> is cancelled; signals are left alone.</summary>
    public static Task<int> RunAsync(string[] args, TextWriter output, TextWriter errors, CancellationToken stop) =>
        RunAsync(args, output, errors, null, stop);

    /// <summary>
    /// A non-null signals value makes System.CommandLine turn Ctrl-C and SIGTERM into cancellation
    /// of the action's token, and is how long the action then has to finish. Null turns that
    /// handling off, so only stop ends the run.
    /// </summary>
    static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter errors, TimeSpan? signals, CancellationToken stop)
    {
        var dir = new Argument<string>("DIR") { Description = "the folder to serve" };
        dir.Validators.Add(r =>
        {
            // Without this check a mistyped option such as "--prot" could be taken as the folder.
            // The message starts with "Unrecognized" so that the error selection below prefers it.
            if (r.Tokens is [{ } t] && t.Value.StartsWith('-')) r.AddError($"Unrecognized command or argument '{t.Value}'.");
        });
        var port = Whole("--port", "the port on 127.0.0.1 (0: a free one)", 0, 65535, ServerOptions.DefaultPort);
        var latency = Whole("--latency", "milliseconds waited before each answer", 0, int.MaxValue, 0);
        var errorRate = Rate("--error-rate", "the share of answers that get the error status");
        // The value is always copied into ServerOptions, so on the command line this fallback
        // applies and not the default declared there.
        var errorStatus = Whole("--error-status", "the status of injected errors", 400, 599, 500);
        var errorPaths = new Option<string[]>("--error-paths")
        {
            Description = "limit injected errors (rate and fail-first) to names matching this glob (repeatable; * ? **)",
        };
        var faultPaths = new Option<string[]>("--fault-paths")
        {
            Description = "limit every injected fault (errors, drops, truncation, corruption) to names matching this glob (repeatable)",
        };
        var truncateRate = Rate("--truncate-rate", "the share of answers whose body is cut short");
        var corruptRate = Rate("--corrupt-rate", "the share of answers with one byte of the body flipped");
        var dropRate = Rate("--drop-rate", "the share of requests whose connection is aborted without an answer");
        // Has no fallback, because the action asks whether the option was given at all: "--seed 0"
        // is a real seed, while leaving it out gives null and lets FaultPlan pick one.
        var seed = new Option<int>("--seed") { Description = "makes the random choices repeat" };
        var failFirst = Whole("--fail-first", "the first N requests of each name get the error status", 0, int.MaxValue, 0);

        var root = new RootCommand("Serves a folder over HTTP on 127.0.0.1, with injected faults for tests and development.")
        {
            dir, port, latency, errorRate, errorStatus, errorPaths, faultPaths, truncateRate, corruptRate, dropRate, seed, failFirst,
        };
        root.SetAction(async (parse, cancel) =>
        {
            var options = new ServerOptions(parse.GetValue(dir)!)
            {
                Port = parse.GetValue(port),
                Latency = TimeSpan.FromMilliseconds(parse.GetValue(latency)),
                ErrorRate = parse.GetValue(errorRate),
                ErrorStatus = parse.GetValue(errorStatus),
                ErrorPaths = parse.GetValue(errorPaths) ?? [],
                FaultPaths = parse.GetValue(faultPaths) ?? [],
                TruncateRate = parse.GetValue(truncateRate),
                CorruptRate = parse.GetValue(corruptRate),
                DropRate = parse.GetValue(dropRate),
                Seed = parse.GetResult(seed) is null ? null : parse.GetValue(seed),
                FailFirst = parse.GetValue(failFirst),
            };
            UpdateServerHost server;
            try
            {
                server = await UpdateServerHost.StartAsync(options, errors, cancel);
            }
            catch (DirectoryNotFoundException e)
            {
                // DirectoryNotFoundException is itself an IOException, so it must be caught before
                // the general case, which would report a missing folder as a listening problem.
                errors.WriteLine($"error: {e.Message}");
                return 1;
            }
            catch (IOException e)
            {
                errors.WriteLine($"error: cannot listen on 127.0.0.1:{options.Port}: {e.Message}");
                return 1;
            }
            await using (server)
            {
                // Written only after the start succeeded, so a program that waits for this line
                // can connect at once. With "--port 0" the address holds the port actually bound.
                // The flush keeps the line from sitting in a buffer when output is a pipe.
                output.WriteLine($"serving {server.Root} on {server.Address}");
                output.Flush();
                if (options.Seed is null && Faulty(options)) errors.WriteLine($"fault seed {server.Seed} (--seed repeats it)");
                // The delay ends only through cancellation, which is the normal way to stop.
                // Swallowing the exception lets the host be disposed and the status be 0.
                try { await Task.Delay(Timeout.Infinite, cancel); }
                catch (OperationCanceledException) { }
            }
            errors.WriteLine("stopped");
            return 0;
        });

        var result = root.Parse(args);
        // Checked before invoking, so a bad command line starts no server and gives status 2 with
        // two short lines.
        if (result.Errors.Count > 0)
        {
            // One line for the fault, the unknown word first: the rest follows from it.
            var first = result.Errors.FirstOrDefault(e => e.Message.StartsWith("Unrecognized", StringComparison.Ordinal)) ?? result.Errors[0];
            errors.WriteLine($"error: {first.Message}");
            errors.WriteLine("usage: update-server DIR [options] (see ./update-server --help)");
            return 2;
        }
        var config = new InvocationConfiguration { Output = output, Error = errors, ProcessTerminationTimeout = signals };
        return await result.InvokeAsync(config, stop);
    }

    /// <summary>
    /// Whether a random fault can occur, which is when the seed is worth printing. Fail-first is
    /// left out because it depends only on the request count: "--fail-first 3" alone prints no
    /// seed.
    /// </summary>
    static bool Faulty(ServerOptions o) => o.ErrorRate > 0 || o.TruncateRate > 0 || o.CorruptRate > 0 || o.DropRate > 0;

    /// <summary>
    /// Builds an integer option whose bounds are both inclusive. "--port 70000" parses but exceeds
    /// 65535, and text too large for an int fails to parse; both add the same error. The fallback
    /// returned after an error is never used, as the run stops at the error check.
    /// </summary>
    static Option<int> Whole(string name, string description, int min, int max, int fallback) => new(name)
    {
        Description = description,
        DefaultValueFactory = _ => fallback,
        CustomParser = r =>
        {
            var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
            if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v >= min && v <= max) return v;
            r.AddError($"{name} must be a whole number from {min} to {max}, not \"{text}\"");
            return fallback;
        },
    };

    /// <summary>
    /// Builds an option for a share, 0 when not given. The range test also refuses "NaN", which
    /// parses but fails both comparisons, and "0,5" fails because the number style allows no group
    /// separators.
    /// </summary>
    static Option<double> Rate(string name, string description) => new(name)
    {
        Description = description + " (0 to 1)",
        // Invariant: "0.5" must not read as 5 under a decimal-comma culture.
        CustomParser = r =>
        {
            var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
            if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v >= 0 && v <= 1) return v;
            r.AddError($"{name} must be a number from 0 to 1, not \"{text}\"");
            return 0;
        },
    };
}
