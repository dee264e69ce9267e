using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Engine;
using Tests.Support;
using Xunit;
using Zarvik.Runtime;

namespace Tests.Runtime;

public class DownloaderTests : IDisposable
{
    readonly ShellFixture m_Shell = new();
    readonly LocalHttpServer m_Server;
    /// <summary>
    /// Shared by server handlers and the test thread. GetOrAdd in Gate lets either side come first,
    /// so a gate may be opened before its request arrives.
    /// </summary>
    readonly ConcurrentDictionary<string, TaskCompletionSource> m_Gates = new();
    readonly Downloader m_Downloader;
    readonly List<string> m_Events = new();

    public DownloaderTests()
    {
        m_Server = new LocalHttpServer(Handle);
        m_Downloader = new SceneObject("downloader").AddComponent<Downloader>();
        m_Downloader.onProgress += (url, bytes, progress) => m_Events.Add($"progress {Name(url)} {bytes} {progress}");
        m_Downloader.onCompleted += url => m_Events.Add($"completed {Name(url)}");
        m_Downloader.onError += (url, error) => m_Events.Add($"error {Name(url)} {error}");
    }

    public void Dispose()
    {
        m_Server.Dispose();
        m_Shell.Dispose();
    }

    // "/file/NAME" answers "body of NAME"; "/gate/NAME" does so once Open(NAME) was called; "/missing/NAME" is a 404 with "nope";
    // "/blob/N" answers Blobs[N], every third one without a Content-Length.
    async Task Handle(HttpListenerContext context, CancellationToken stop)
    {
        var path = context.Request.Url!.AbsolutePath;
        var name = path[(path.LastIndexOf('/') + 1)..];
        if (path.StartsWith("/blob/"))
        {
            int n = int.Parse(name);
            // Chunked answers carry no length, so the client has to cope with an unknown total
            // size.
            if (n % 3 == 0) context.Response.SendChunked = true;
            else context.Response.ContentLength64 = Blobs[n].Length;
            await context.Response.OutputStream.WriteAsync(Blobs[n], stop);
            return;
        }
        // Cancelling the token ends the wait, so a gate that no test opened does not hold its
        // handler for good.
        if (path.StartsWith("/gate/")) await Gate(name).Task.WaitAsync(stop);
        bool missing = path.StartsWith("/missing/");
        if (missing) context.Response.StatusCode = 404;
        var body = Encoding.UTF8.GetBytes(missing ? "nope" : Body(name));
        context.Response.ContentLength64 = body.Length;
        await context.Response.OutputStream.WriteAsync(body, stop);
    }

    static string Body(string name) => "body of " + name;

    // 200 bodies from 1 byte to 256 KiB, every twentieth one 3 MiB.
    static readonly byte[][] Blobs = Enumerable.Range(0, 200).Select(i =>
    {
        // Sizes wrap at 256 KiB: index 1 gives 7920 bytes, and 34 gives 1 + (269246 - 262144) =
        // 7103. The largest product, 199 * 7919, is far below the int limit.
        var blob = new byte[i % 20 == 0 ? 3 * 1024 * 1024 : 1 + i * 7919 % (256 * 1024)];
        new Random(i).NextBytes(blob);
        return blob;
    }).ToArray();

    /// <summary>
    /// The hash form the downloader compares with: the first 16 lowercase hex digits of the MD5,
    /// that is, its first 8 bytes.
    /// </summary>
    static string Hash(string text) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)))[..16];

    /// <summary>
    /// Continuations run asynchronously so that Open does not carry on the server's handler on the
    /// test's own thread.
    /// </summary>
    TaskCompletionSource Gate(string name) =>
        m_Gates.GetOrAdd(name, _ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));

    void Open(params string[] names)
    {
        // TrySetResult ignores a gate that is already open, so tests may open the same names
        // twice.
        foreach (var n in names) Gate(n).TrySetResult();
    }

    static string Name(string url) => url[(url.LastIndexOf('/') + 1)..];

    string Dest(string name) => Path.Combine(m_Shell.WritablePath, name);

    static void WaitFor(Func<bool> condition)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), "timed out");
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// Call only for tasks an Update has started, since request is null before that. It waits for
    /// the transfer alone; saving and reporting happen in the next Update.
    /// </summary>
    static void WaitEnded(params DownloadTask[] tasks) => WaitFor(() => tasks.All(t => t.request!.IsDone));

    void StepUntilIdle()
    {
        var watch = Stopwatch.StartNew();
        // Queued tasks count only while slots are allowed; with maxTaskNum at 0 they would keep
        // the loop running into the timeout.
        while (m_Downloader.runningTasks.Count > 0 || (m_Downloader.todoTasks.Count > 0 && m_Downloader.maxTaskNum > 0))
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), "timed out");
            m_Downloader.Update();
            Thread.Sleep(2);
        }
    }

    IEnumerable<string> Reports() => m_Events.Where(e => !e.StartsWith("progress"));

    string[] Running() => m_Downloader.runningTasks.Select(t => Name(t.url)).ToArray();

    [Fact]
    public void Twelve_tasks_fill_five_slots_in_order_and_tasks_ending_together_report_later_started_first()
    {
        var tasks = Enumerable.Range(0, 12).Select(i => m_Downloader.AddTask(m_Server.Url($"/gate/{i}"), Dest($"f{i}"), "")).ToArray();
        Assert.All(tasks, t => Assert.Null(t.request)); // adding starts nothing

        m_Downloader.Update();
        Assert.Equal(["0", "1", "2", "3", "4"], Running());
        Assert.Equal(7, m_Downloader.todoTasks.Count);
        // Polled last to first, the tasks this fill started included.
        Assert.Equal(["progress 4 0 0", "progress 3 0 0", "progress 2 0 0", "progress 1 0 0", "progress 0 0 0"], m_Events);

        Open("1", "3");
        WaitEnded(tasks[1], tasks[3]);
        m_Events.Clear();
        m_Downloader.Update();
        // Both ended before this step, and polling from the last slot back meets 3 before 1.
        Assert.Equal(["completed 3", "completed 1"], Reports());
        Assert.Equal(["0", "2", "4"], Running()); // freed slots wait for the next step

        m_Downloader.Update();
        Assert.Equal(["0", "2", "4", "5", "6"], Running());

        Open(Enumerable.Range(0, 12).Select(i => i.ToString()).ToArray());
        StepUntilIdle();
        // The list was cleared before 3 and 1 were reported, so the completions of the whole test
        // are in it.
        var completed = Reports().Where(e => e.StartsWith("completed")).ToList();
        Assert.Equal(12, completed.Count);
        Assert.Equal(12, completed.Distinct().Count());
        Assert.All(tasks, t => Assert.Equal(Body(Name(t.url)), File.ReadAllText(t.dest)));
    }

    [Fact]
    public void Two_hundred_downloads_with_and_without_hashes_all_arrive_whole()
    {
        var expected = new Dictionary<string, byte[]>();
        for (int i = 0; i < Blobs.Length; i++)
        {
            // Even numbers get a hash and multiples of three come without a length, so all four
            // combinations occur: 0 has a hash and no length, 1 the opposite.
            string hash = i % 2 == 0 ? Convert.ToHexStringLower(MD5.HashData(Blobs[i]))[..16] : "";
            var task = m_Downloader.AddTask(m_Server.Url($"/blob/{i}"), Dest($"blob{i}"), hash);
            expected[task.dest] = Blobs[i];
        }

        var watch = Stopwatch.StartNew();
        while (m_Downloader.runningTasks.Count > 0 || m_Downloader.todoTasks.Count > 0)
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(60), "timed out");
            m_Downloader.Update();
            Thread.Sleep(1);
        }

        Assert.Equal(Blobs.Length, Reports().Count(e => e.StartsWith("completed")));
        Assert.DoesNotContain(Reports(), e => e.StartsWith("error"));
        foreach (var (dest, blob) in expected)
            Assert.True(blob.AsSpan().SequenceEqual(File.ReadAllBytes(dest)), $"{dest} differs from what was served");
        Assert.Empty(Directory.GetFiles(m_Shell.WritablePath, "*" + DownloadTask.TempSuffix));
    }

    [Fact]
    public void A_running_task_reports_progress_at_every_step_and_its_last_progress_precedes_its_report()
    {
        var task = m_Downloader.AddTask(m_Server.Url("/gate/a"), Dest("a"), "");
        for (int i = 0; i < 3; i++) m_Downloader.Update();
        // One line per Update even though no bytes have come, as the gate is shut.
        Assert.Equal(Enumerable.Repeat("progress a 0 0", 3), m_Events);

        Open("a");
        WaitEnded(task);
        m_Events.Clear();
        m_Downloader.Update();
        // The body of 9 bytes gives "progress a 9 1", raised in the same step as the completion
        // and before it.
        Assert.Equal([$"progress a {Body("a").Length} 1", "completed a"], m_Events);
        Assert.Empty(m_Downloader.runningTasks);
        Assert.Null(task.request);
    }

    public enum HashCase { None, Right, Wrong }

    /// <summary>
    /// With a hash, the body goes to a .temp file and replaces dest only on a match, so the old
    /// text survives a mismatch and the temp file stays. The hash decides before the HTTP status
    /// does: a 404 with a hash is reported as a mismatch. Without one, the 404 body is saved to
    /// dest and the status line is reported as the error.
    /// </summary>
    [Theory]
    [InlineData("/file/x", HashCase.None, null, "body of x", false)]
    [InlineData("/file/x", HashCase.Right, null, "body of x", false)]
    [InlineData("/file/x", HashCase.Wrong, "hash not Equals", "old", true)]
    [InlineData("/missing/x", HashCase.Right, "hash not Equals", "old", true)]
    [InlineData("/missing/x", HashCase.None, "HTTP/1.1 404 Not Found", "nope", false)]
    public void Saving_writes_verifies_and_moves_the_body(string path, HashCase hashCase, string? error, string destText, bool tempLeft)
    {
        var dest = Dest("x");
        File.WriteAllText(dest, "old");
        string hash = hashCase switch { HashCase.Right => Hash(Body("x")), HashCase.Wrong => Hash("other"), _ => "" };
        var task = m_Downloader.AddTask(m_Server.Url(path), dest, hash);

        StepUntilIdle();

        Assert.Equal([error is null ? "completed x" : $"error x {error}"], Reports());
        Assert.Equal(error == DownloadTask.HashMismatchError ? error : "", task.error); // the request's error is not the task's
        Assert.Equal(destText, File.ReadAllText(dest));
        Assert.Equal(tempLeft, File.Exists(dest + ".temp"));
        if (tempLeft) Assert.Equal(path.StartsWith("/missing") ? "nope" : Body("x"), File.ReadAllText(dest + ".temp"));
    }

    public enum BadTarget { MissingFolder, MissingFolderWithHash, DestIsFolder }

    [Theory]
    [InlineData(BadTarget.MissingFolder)]
    [InlineData(BadTarget.MissingFolderWithHash)]
    [InlineData(BadTarget.DestIsFolder)]
    public void A_file_that_cannot_be_written_or_moved_into_place_is_reported_as_an_error(BadTarget bad)
    {
        // The three targets fail at different points: a plain write into a folder that does not
        // exist, a temp write into it, and the move onto a path taken by a directory.
        var dest = bad == BadTarget.DestIsFolder ? Directory.CreateDirectory(Dest("x")).FullName : Path.Combine(m_Shell.WritablePath, "nowhere", "x");
        var task = m_Downloader.AddTask(m_Server.Url("/file/x"), dest, bad == BadTarget.MissingFolder ? "" : Hash(Body("x")));

        StepUntilIdle();

        var report = Assert.Single(Reports());
        Assert.StartsWith("error x SaveToDest failed!", report);
        Assert.Equal(task.error, report["error x ".Length..]);
        Assert.False(Directory.Exists(Path.Combine(m_Shell.WritablePath, "nowhere"))); // no folder is created
        Assert.Contains(m_Shell.Logs.Texts(LogLevel.Error), l => l.Contains("failed!"));
    }

    [Fact]
    public void SetMaxTask_zero_lets_running_tasks_finish_and_keeps_queued_ones_until_raised()
    {
        m_Downloader.SetMaxTask(2);
        var tasks = new[] { "a", "b", "c" }.Select(n => m_Downloader.AddTask(m_Server.Url($"/file/{n}"), Dest(n), "")).ToArray();
        m_Downloader.Update();
        m_Downloader.SetMaxTask(0);
        // Ends once a and b are done, though c is still queued; the twenty further updates then
        // show that it is not started.
        StepUntilIdle();
        for (int i = 0; i < 20; i++) m_Downloader.Update();

        // Both run at once and may end in either order, so the reports are sorted.
        Assert.Equal(["completed a", "completed b"], Reports().Order(StringComparer.Ordinal));
        Assert.Same(tasks[2], Assert.Single(m_Downloader.todoTasks));
        Assert.Equal(0f, tasks[2].Progress); // never started
        Assert.Equal(1f, tasks[0].Progress); // done and disposed
        Assert.Null(tasks[0].request);

        m_Downloader.SetMaxTask(1);
        StepUntilIdle();
        Assert.Contains("completed c", Reports());
    }

    [Fact]
    public void A_handler_that_fails_does_not_get_the_same_task_reported_again()
    {
        // Added after the recording handler, so the completion is noted in m_Events before this
        // one throws.
        m_Downloader.onCompleted += _ => throw new InvalidOperationException("handler failed");
        var task = m_Downloader.AddTask(m_Server.Url("/file/a"), Dest("a"), "");
        m_Downloader.Update();
        WaitEnded(task);

        // The exception leaves Update, yet the task must still be taken out of runningTasks, or
        // the next step would report it again.
        Assert.Throws<InvalidOperationException>(m_Downloader.Update);
        m_Downloader.Update();
        Assert.Equal(["completed a"], Reports());
        Assert.Empty(m_Downloader.runningTasks);
        Assert.Null(task.request);
    }

    [Fact]
    public void A_frame_stepped_task_waiting_on_a_download_resumes_once_the_file_is_saved_and_reported()
    {
        var task = m_Downloader.AddTask(m_Server.Url("/file/m"), Dest("m"), Hash(Body("m")));
        string? seen = null;
        IEnumerator Wait()
        {
            // Yielding the task itself suspends the iterator until the scheduler finds it done.
            yield return task;
            // Taken at the moment of resuming, so it shows that the file and the completed report
            // were both there by then.
            seen = $"{task.IsDone()} {File.ReadAllText(task.dest)} {string.Join(",", Reports())}";
        }
        m_Shell.World.Tasks.Start(Wait());

        var watch = Stopwatch.StartNew();
        while (seen is null)
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), "timed out");
            m_Shell.Frames(1); // the component's own per-frame step drives the download
            Thread.Sleep(2);
        }
        Assert.Equal("True body of m completed m", seen);
    }
}
