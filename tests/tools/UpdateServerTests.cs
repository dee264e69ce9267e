/*
 * Starts the update server on a free local port over a small temporary folder and checks what
 * clients get, plainly and with the faults its flags inject. Serve runs the command inside the
 * test process; Ready waits for the line it prints and takes the address from it, and disposing
 * the Server cancels the run and expects exit status 0. Requests go through HttpClient, or through
 * RawStatus where the path must arrive exactly as written. Answers are logged to the error writer,
 * which some tests read. The last test starts the real program instead, to check how it takes
 * SIGTERM.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.RegularExpressions;
using Tests.Support;
using Xunit;
using Zarvik.UpdateServer;

namespace Tests.Tools;

public partial class UpdateServerTests : IDisposable
{
    readonly TempFolder m_Root = new();
    readonly string m_Dir;
    readonly byte[] m_Big = new byte[300_000];
    readonly HttpClient m_Http = new() { Timeout = TimeSpan.FromSeconds(20) };

    public UpdateServerTests()
    {
        m_Dir = Path.Combine(m_Root.Path, "served");
        new Random(5).NextBytes(m_Big);
        m_Root.Write("served/a.txt", "hello");
        m_Root.Write("served/empty", "");
        m_Root.Write("served/sub/b c.txt", "spaced");
        // The secret really exists beside the served folder, so a 404 for it comes from the server
        // refusing the path and not from a missing file.
        m_Root.Write("secret.txt", "outside the served folder");
        File.WriteAllBytes(Path.Combine(m_Dir, "sub/big.bin"), m_Big);
    }

    public void Dispose()
    {
        m_Http.Dispose();
        m_Root.Dispose();
    }

    /// <summary>
    /// Group 1 is the served folder and group 2 the address, with the port the system chose.
    /// </summary>
    [GeneratedRegex(@"^serving (.+) on (http://127\.0\.0\.1:\d+/)$")]
    private static partial Regex ReadyLine();

    /// <summary>The command line run inside the test process: ready once it printed its ready line.</summary>
    sealed class Server : IAsyncDisposable
    {
        readonly CancellationTokenSource m_Stop = new();
        readonly Task<int> m_Run;

        public Server(string[] args)
        {
            // Output, Errors and m_Stop come from initializers, which run before this body, so
            // they are ready to hand over. The run is not awaited here; Ready and DisposeAsync
            // watch it.
            m_Run = UpdateServerCommand.RunAsync(args, Output, Errors, m_Stop.Token);
        }

        public ReadyWriter Output { get; } = new();

        public StringWriter Errors { get; } = new();

        public async Task<Uri> Ready()
        {
            // Waiting for the run as well means a server that ends early is reported with its
            // error text at once, not after 20 seconds.
            var first = await Task.WhenAny(Output.Line.Task, m_Run).WaitAsync(TimeSpan.FromSeconds(20));
            Assert.True(first == Output.Line.Task, $"the server did not start: {Errors}");
            var match = ReadyLine().Match(Output.Line.Task.Result);
            Assert.True(match.Success, Output.Line.Task.Result);
            return new Uri(match.Groups[2].Value);
        }

        public async ValueTask DisposeAsync()
        {
            // Cancelling must lead to a normal end, so each test that disposes a Server also
            // checks a clean stop.
            m_Stop.Cancel();
            Assert.Equal(0, await m_Run.WaitAsync(TimeSpan.FromSeconds(20)));
        }
    }

    /// <summary>
    /// Passes on the first line written and keeps the whole text as well. Later lines leave the
    /// result alone, as TrySetResult does nothing once it is set.
    /// </summary>
    sealed class ReadyWriter : StringWriter
    {
        /// <summary>
        /// Without this option the waiting test could go on inside the server's own WriteLine call
        /// and hold it up.
        /// </summary>
        public TaskCompletionSource<string> Line { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public override void WriteLine(string? value)
        {
            base.WriteLine(value);
            Line.TrySetResult(value ?? "");
        }
    }

    async Task<(Server Server, Uri Address)> Serve(params string[] flags)
    {
        // Port 0 lets the system pick a free port, so servers of several tests do not collide.
        var server = new Server([m_Dir, "--port", "0", .. flags]);
        return (server, await server.Ready());
    }

    /// <summary>The status of a request sent as written, without the client's own clean-up of the target.</summary>
    static async Task<int> RawStatus(Uri address, string target)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync("127.0.0.1", address.Port);
        await using var stream = tcp.GetStream();
        // HttpClient would shorten /../secret.txt to /secret.txt before sending; written by hand,
        // the dots reach the server.
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET {target} HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n"));
        using var reader = new StreamReader(stream, Encoding.ASCII);
        var statusLine = await reader.ReadLineAsync() ?? "";
        return int.Parse(statusLine.Split(' ')[1]);
    }

    /// <summary>The body bytes that arrive before the connection ends, and the Content-Length the answer claimed.</summary>
    async Task<(byte[] Body, long? Claimed, bool Cut)> ReadAll(Uri address, string name)
    {
        // Reading only the headers first is what lets a cut body be examined; otherwise GetAsync
        // would load it all and throw.
        using var response = await m_Http.GetAsync(new Uri(address, name), HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var claimed = response.Content.Headers.ContentLength;
        var body = new MemoryStream();
        await using var stream = await response.Content.ReadAsStreamAsync();
        var buffer = new byte[8192];
        try
        {
            int n;
            while ((n = await stream.ReadAsync(buffer)) > 0) body.Write(buffer, 0, n);
            return (body.ToArray(), claimed, false);
        }
        catch (IOException)
        {
            // The stream throws when the connection ends before Content-Length bytes have come;
            // what arrived until then is kept.
            return (body.ToArray(), claimed, true);
        }
    }

    byte[] Expected(string name) => File.ReadAllBytes(Path.Combine(m_Dir, name));

    [Theory]
    [InlineData("a.txt", "a.txt")]
    [InlineData("sub/big.bin", "sub/big.bin")]
    [InlineData("empty", "empty")]
    [InlineData("sub/b%20c.txt", "sub/b c.txt")]
    public async Task Files_are_served_byte_for_byte(string target, string file)
    {
        var (server, address) = await Serve();
        await using var _ = server;

        using var get = await m_Http.GetAsync(new Uri(address, target));
        using var head = await m_Http.SendAsync(new HttpRequestMessage(HttpMethod.Head, new Uri(address, target)));

        Assert.Equal(HttpStatusCode.OK, get.StatusCode);
        Assert.Equal(Expected(file), await get.Content.ReadAsByteArrayAsync());
        Assert.Equal("application/octet-stream", get.Content.Headers.ContentType?.MediaType);
        Assert.Equal(Expected(file).Length, get.Content.Headers.ContentLength);
        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
        Assert.Equal(Expected(file).Length, head.Content.Headers.ContentLength);
        Assert.Empty(await head.Content.ReadAsByteArrayAsync());
        // The log keeps the target as requested, still escaped: GET /sub/b%20c.txt 200 6 bytes.
        Assert.Contains($"GET /{target} 200 {Expected(file).Length} bytes", server.Errors.ToString());
    }

    [Theory]
    [InlineData("/missing.bin")]
    [InlineData("/")]
    [InlineData("/sub")]
    [InlineData("/sub/")]
    [InlineData("/../secret.txt")]
    [InlineData("/..%2Fsecret.txt")]
    [InlineData("/%2E%2E/secret.txt")]
    [InlineData("/sub/..%2F..%2Fsecret.txt")]
    [InlineData("/..%5Csecret.txt")]
    [InlineData("/ABSOLUTE")]
    public async Task Missing_folder_and_escaping_names_are_not_found(string target)
    {
        var (server, address) = await Serve();
        await using var _ = server;
        // Path.Combine drops the folder when the second path is absolute, and this row tries that
        // way out. Escaping turns its slashes into %2F.
        target = target.Replace("ABSOLUTE", Uri.EscapeDataString(Path.Combine(m_Root.Path, "secret.txt")));

        Assert.Equal(404, await RawStatus(address, target));
    }

    /// <summary>
    /// Each row gives the requested path, where the link points and the expected body, with null
    /// for a 404. Relative targets count from the link's own folder, so ../secret.txt leads out of
    /// served. The rows also cover a link to a folder, to nothing, to itself and to a device that
    /// would supply bytes without end.
    /// </summary>
    [Theory]
    [InlineData("link-in.txt", "a.txt", "hello")]
    [InlineData("link-to-link.txt", "link-in.txt", "hello")]
    [InlineData("sub-link/b%20c.txt", "sub", "spaced")]
    [InlineData("link-out.txt", "../secret.txt", null)]
    [InlineData("link-absolute.txt", "SECRET", null)]
    [InlineData("out-folder/secret.txt", "..", null)]
    [InlineData("link-folder", "sub", null)]
    [InlineData("device", "/dev/zero", null)]
    [InlineData("dangling", "nothing-here", null)]
    [InlineData("loop", "loop", null)]
    public async Task Links_are_followed_only_to_regular_files_inside_the_served_folder(string target, string linkTo, string? body)
    {
        var link = target.Split('/')[0];
        // The row for link-to-link.txt needs this second link; the row that makes link-in.txt
        // itself skips it, since creating it twice would throw.
        if (link != "link-in.txt") File.CreateSymbolicLink(Path.Combine(m_Dir, "link-in.txt"), "a.txt");
        File.CreateSymbolicLink(Path.Combine(m_Dir, link), linkTo == "SECRET" ? Path.Combine(m_Root.Path, "secret.txt") : linkTo);
        var (server, address) = await Serve();
        await using var _ = server;

        if (body is null) Assert.Equal(404, await RawStatus(address, "/" + target));
        else Assert.Equal(body, await m_Http.GetStringAsync(new Uri(address, target)));
    }

    [Fact]
    public async Task A_named_pipe_in_the_served_folder_is_not_found_and_never_opened()
    {
        using (var mkfifo = Process.Start("mkfifo", Path.Combine(m_Dir, "pipe"))) await mkfifo.WaitForExitAsync();
        var (server, address) = await Serve();
        await using var _ = server;

        // Opening a pipe would wait for a writer: the answer would never come.
        Assert.Equal(404, await RawStatus(address, "/pipe").WaitAsync(TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public async Task Latency_delays_every_answer()
    {
        var (server, address) = await Serve("--latency", "300");
        await using var _ = server;

        foreach (var name in new[] { "a.txt", "missing" })
        {
            var clock = Stopwatch.StartNew();
            using var response = await m_Http.GetAsync(new Uri(address, name));
            // The lower bound is 50 ms under the latency, which leaves room for timer inaccuracy.
            Assert.InRange(clock.ElapsedMilliseconds, 250, 10_000);
        }
    }

    public static TheoryData<string[], string, int[]> ErrorCases => new()
    {
        { ["--error-rate", "1", "--error-status", "503"], "a.txt", [503, 503] },
        { ["--error-rate", "0"], "a.txt", [200, 200] },
        { ["--fail-first", "2"], "a.txt", [500, 500, 200, 200] },
        { ["--fail-first", "1", "--error-status", "404"], "sub/big.bin", [404, 200] },
        { ["--error-rate", "1", "--error-paths", "**/*.bin"], "sub/big.bin", [500] },
        { ["--error-rate", "1", "--error-paths", "**/*.bin"], "a.txt", [200] },
        { ["--fail-first", "1", "--error-paths", "*.txt", "--error-paths", "empty"], "empty", [500, 200] },
        { ["--fail-first", "1", "--error-paths", "*.txt"], "sub/b%20c.txt", [200] },
        { ["--fail-first", "1", "--fault-paths", "*.txt"], "a.txt", [500, 200] },
        { ["--fail-first", "1", "--fault-paths", "*.txt"], "empty", [200] },
        { ["--error-rate", "1", "--fault-paths", "*.txt", "--error-paths", "**/*.bin"], "sub/big.bin", [200] },
    };

    [Theory]
    [MemberData(nameof(ErrorCases))]
    public async Task Error_flags_give_their_status_to_the_chosen_answers(string[] flags, string name, int[] statuses)
    {
        var (server, address) = await Serve(flags);
        await using var _ = server;

        var got = new List<int>();
        // One request at a time, as --fail-first makes the status depend on how many came before.
        for (int i = 0; i < statuses.Length; i++)
        {
            using var response = await m_Http.GetAsync(new Uri(address, name));
            got.Add((int)response.StatusCode);
        }

        Assert.Equal(statuses, got);
    }

    [Fact]
    public async Task Fail_first_counts_each_name_on_its_own()
    {
        var (server, address) = await Serve("--fail-first", "1");
        await using var _ = server;

        async Task<int> Status(string name) => (int)(await m_Http.GetAsync(new Uri(address, name))).StatusCode;

        var got = new List<int>();
        // The names alternate: one shared counter would give 500, 200, 200, 200.
        foreach (var name in new[] { "a.txt", "empty", "a.txt", "empty" }) got.Add(await Status(name));

        Assert.Equal([500, 500, 200, 200], got);
    }

    [Theory]
    [InlineData("a.txt")]
    [InlineData("sub/big.bin")]
    public async Task A_truncated_body_ends_short_of_its_content_length(string name)
    {
        // Ten cuts of a five-byte file include one before the first byte.
        var (server, address) = await Serve("--truncate-rate", "1", "--seed", "1");
        await using var _ = server;
        var file = Expected(name);

        for (int i = 0; i < 10; i++)
        {
            var (body, claimed, cut) = await ReadAll(address, name);

            Assert.Equal(file.Length, claimed);
            Assert.True(cut, "the connection should end early");
            Assert.True(body.Length < file.Length);
            // What did arrive must be the file's true beginning; an empty body passes too.
            Assert.Equal(file.AsSpan(0, body.Length).ToArray(), body);
        }
    }

    [Fact]
    public async Task A_corrupted_body_has_exactly_one_byte_flipped()
    {
        var (server, address) = await Serve("--corrupt-rate", "1");
        await using var _ = server;

        var (body, claimed, cut) = await ReadAll(address, "sub/big.bin");

        Assert.False(cut);
        Assert.Equal(m_Big.Length, claimed);
        Assert.Equal(m_Big.Length, body.Length);
        var differing = Enumerable.Range(0, body.Length).Where(i => body[i] != m_Big[i]).ToArray();
        Assert.Single(differing);
        // XOR with 0xFF inverts all eight bits, so 0x3C becomes 0xC3. The length stays right, so
        // only the content gives it away.
        Assert.Equal(m_Big[differing[0]] ^ 0xFF, body[differing[0]]);
    }

    [Fact]
    public async Task A_dropped_connection_gives_no_answer()
    {
        var (server, address) = await Serve("--drop-rate", "1");
        await using var _ = server;

        await Assert.ThrowsAsync<HttpRequestException>(() => m_Http.GetAsync(new Uri(address, "a.txt")));
        Assert.Contains("GET /a.txt dropped", server.Errors.ToString());
    }

    [Fact]
    public async Task Fault_paths_keep_drops_truncation_and_corruption_to_the_matching_names()
    {
        // With each rate at 1, the matching big.bin is dropped, while b c.txt matches nothing and
        // comes through whole.
        var (server, address) = await Serve("--drop-rate", "1", "--truncate-rate", "1", "--corrupt-rate", "1", "--fault-paths", "sub/*.bin");
        await using var _ = server;

        Assert.Equal(Expected("sub/b c.txt"), await m_Http.GetByteArrayAsync(new Uri(address, "sub/b%20c.txt")));
        await Assert.ThrowsAsync<HttpRequestException>(() => m_Http.GetAsync(new Uri(address, "sub/big.bin")));
    }

    /// <summary>For each request: the status, and the offset of the flipped byte (-1 for none).</summary>
    async Task<List<(int Status, int Flipped)>> Faults(string seed)
    {
        // Each call starts a new server, so the random draws begin again from the seed.
        var (server, address) = await Serve("--seed", seed, "--error-rate", "0.4", "--corrupt-rate", "0.5");
        await using var _ = server;
        var seen = new List<(int, int)>();
        for (int i = 0; i < 24; i++)
        {
            using var response = await m_Http.GetAsync(new Uri(address, "sub/big.bin"));
            var body = await response.Content.ReadAsByteArrayAsync();
            // An error answer has a body of its own, so it is not compared. The default of -1
            // matters because 0 is a valid offset.
            int flipped = response.IsSuccessStatusCode ? Enumerable.Range(0, body.Length).FirstOrDefault(j => body[j] != m_Big[j], -1) : -1;
            seen.Add(((int)response.StatusCode, flipped));
        }
        return seen;
    }

    [Fact]
    public async Task A_seed_repeats_the_random_faults()
    {
        var first = await Faults("42");

        Assert.Equal(first, await Faults("42"));
        Assert.NotEqual(first, await Faults("43"));
        // These three need the 24 requests to hold an error, a flipped byte and a clean answer;
        // the fixed seed makes that the same on each run.
        Assert.Contains(first, f => f.Status == 500);
        Assert.Contains(first, f => f is { Status: 200, Flipped: >= 0 });
        Assert.Contains(first, f => f is { Status: 200, Flipped: -1 });
    }

    [Theory]
    [InlineData(new[] { "NOFOLDER" }, 1, "does not exist")]
    [InlineData(new string[0], 2, "usage: update-server")]
    [InlineData(new[] { "DIR", "--error-rate", "1.5" }, 2, "--error-rate")]
    [InlineData(new[] { "DIR", "--drop-rate", "half" }, 2, "--drop-rate")]
    [InlineData(new[] { "DIR", "--error-status", "200" }, 2, "--error-status")]
    [InlineData(new[] { "DIR", "--port", "70000" }, 2, "--port")]
    [InlineData(new[] { "DIR", "--latency", "-1" }, 2, "--latency")]
    [InlineData(new[] { "DIR", "--fail-first", "x" }, 2, "--fail-first")]
    [InlineData(new[] { "DIR", "--verbose" }, 2, "--verbose")]
    [InlineData(new[] { "--verbose" }, 2, "error: Unrecognized command or argument '--verbose'.\nusage: update-server DIR [options] (see ./update-server --help)\n")]
    public async Task Bad_command_lines_and_missing_folders_fail_with_a_message(string[] args, int status, string message)
    {
        var errors = new StringWriter();
        args = args.Select(a => a == "DIR" ? m_Dir : a == "NOFOLDER" ? Path.Combine(m_Root.Path, "nope") : a).ToArray();

        // Nothing cancels this run, so if a bad line did start a server, only the time limit would
        // end the test.
        var code = await UpdateServerCommand.RunAsync(args, new StringWriter(), errors, CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(20));

        Assert.Equal(status, code);
        Assert.Contains(message, errors.ToString());
    }

    /// <summary>
    /// Process.Kill sends SIGKILL, which a program cannot handle, so SIGTERM needs the C function.
    /// </summary>
    [DllImport("libc", EntryPoint = "kill")]
    static extern int Kill(int pid, int signal);

    [Fact]
    public async Task The_program_prints_its_ready_line_and_stops_cleanly_on_SIGTERM()
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "update-server.dll"), m_Dir, "--port", "0" }) psi.ArgumentList.Add(a);
        using var process = Process.Start(psi)!;
        // Read from the start, so the request log cannot fill the pipe; the text is complete once
        // the program has ended.
        var errors = process.StandardError.ReadToEndAsync();
        try
        {
            var line = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
            var match = ReadyLine().Match(line ?? "");
            // The error text is awaited only after an exit, as it would never end while the
            // program runs.
            Assert.True(match.Success, $"{line}\n{(process.HasExited ? await errors : "")}");
            Assert.Equal(m_Dir, match.Groups[1].Value);
            Assert.Equal("hello", await m_Http.GetStringAsync(new Uri(new Uri(match.Groups[2].Value), "a.txt")));

            Assert.Equal(0, Kill(process.Id, 15));
            await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(20));
        }
        finally
        {
            // Reached with the program alive only when a step above has failed.
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }

        Assert.Equal(0, process.ExitCode);
        Assert.Contains("GET /a.txt 200 5 bytes", await errors);
    }
}
