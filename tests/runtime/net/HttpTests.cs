/*
 * Drives the Http component against a local HTTP server and checks what its callbacks receive, in
 * which order, and what is logged or refused. Requests run in the background, but a result reaches
 * its callback only inside m_Http.Update, which the test calls itself, so m_Delivered can be a
 * plain list. The server's handler works beside the test and therefore records requests in a
 * concurrent queue. Paths under "/gate/" stay unanswered until m_Gate is completed, which lets a
 * test decide which requests are still pending.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Text;
using Engine;
using Tests.Support;
using Xunit;
using Zarvik.Runtime;
using WebRequest = Engine.WebRequest;

namespace Tests.Runtime;

public class HttpTests : IDisposable
{
    readonly ShellFixture m_Shell = new();
    readonly LocalHttpServer m_Server;
    /// <summary>
    /// Completing the gate must not run the waiting handlers inline on the test's thread, hence the
    /// asynchronous continuations. Once completed it stays open, so later "/gate/" requests pass
    /// straight through.
    /// </summary>
    readonly TaskCompletionSource m_Gate = new(TaskCreationOptions.RunContinuationsAsynchronously);
    readonly ConcurrentQueue<(string method, string? contentType, byte[] body)> m_Received = new();
    readonly Http m_Http;
    readonly List<string> m_Delivered = new();

    public HttpTests()
    {
        m_Server = new LocalHttpServer(Handle);
        m_Http = new SceneObject("http").AddComponent<Http>();
    }

    public void Dispose()
    {
        m_Server.Dispose();
        m_Shell.Dispose();
    }

    // "/gate/NAME" waits for Open(); "/missing/NAME" is a 404; every other path answers its last segment.
    async Task Handle(HttpListenerContext context, CancellationToken stop)
    {
        var request = context.Request;
        var body = new MemoryStream();
        await request.InputStream.CopyToAsync(body, stop);
        // Recorded before the gate is awaited, so a request that is still held already counts as
        // received.
        m_Received.Enqueue((request.HttpMethod, request.ContentType, body.ToArray()));
        var path = request.Url!.AbsolutePath;
        // Held until the test completes m_Gate, or until the stop token cancels the wait for a
        // gate that is never opened.
        if (path.StartsWith("/gate/")) await m_Gate.Task.WaitAsync(stop);
        if (path.StartsWith("/missing/")) context.Response.StatusCode = 404;
        // "/gate/slow" answers "slow", and "/missing/x" sends "x" along with its 404, so the body
        // tells which request a result belongs to.
        var answer = Encoding.UTF8.GetBytes(path[(path.LastIndexOf('/') + 1)..]);
        // The length counts encoded bytes, not characters, and has to be set before the first
        // write sends the headers.
        context.Response.ContentLength64 = answer.Length;
        await context.Response.OutputStream.WriteAsync(answer, stop);
    }

    Action<int, byte[]> Record(string label) => (code, body) => m_Delivered.Add($"{label} {code} {Encoding.UTF8.GetString(body)}");

    /// <summary>
    /// Polls without calling Update, so ended requests stay in m_Tasks undelivered. It cannot
    /// succeed while a request is held at the gate.
    /// </summary>
    void WaitAllEnded()
    {
        var watch = Stopwatch.StartNew();
        while (!m_Http.m_Tasks.TrueForAll(t => t.isDone))
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), "timed out");
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// Updates until the given number of callbacks have been recorded. A request with a null
    /// callback adds nothing to m_Delivered, so it must not be counted here.
    /// </summary>
    void StepUntilDelivered(int count)
    {
        var watch = Stopwatch.StartNew();
        while (m_Delivered.Count < count)
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), "timed out");
            m_Http.Update();
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// "slow" is first in the list but held at the gate. Both others have ended before the first
    /// Update, so the order "one", "two" comes from their places in m_Tasks and not from which
    /// answer arrived first.
    /// </summary>
    [Fact]
    public void Each_step_delivers_one_result_the_oldest_that_has_ended()
    {
        m_Http.GET(m_Server.Url("/gate/slow"), 0, Record("slow"));
        m_Http.GET(m_Server.Url("/one"), 0, Record("one"));
        m_Http.GET(m_Server.Url("/two"), 0, Record("two"));
        var watch = Stopwatch.StartNew();
        // Skips index 0, the gated request, which cannot end yet.
        while (!m_Http.m_Tasks.Skip(1).All(t => t.isDone))
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), "timed out");
            Thread.Sleep(2);
        }

        m_Http.Update();
        Assert.Equal(["one 200 one"], m_Delivered);
        m_Http.Update();
        Assert.Equal(["one 200 one", "two 200 two"], m_Delivered);
        m_Http.Update();
        Assert.Equal(2, m_Delivered.Count); // the pending one is not delivered

        m_Gate.SetResult();
        StepUntilDelivered(3);
        Assert.Equal("slow 200 slow", m_Delivered[2]);
        Assert.Empty(m_Http.m_Tasks);
    }

    /// <summary>
    /// The gate row is never opened, so its timeout of 1 ends it with code 0 and an empty body. The
    /// null path aims at a port nobody listens on, which gives code 0 as well, but with the
    /// connection error in the log.
    /// </summary>
    [Theory]
    [InlineData("/missing/x", 0, 404, "x", "HTTP/1.1 404 Not Found")]
    [InlineData("/ok", 0, 200, "ok", "")]
    [InlineData("/gate/never", 1, 0, "", WebRequest.TimeoutError)]
    [InlineData(null, 0, 0, "", "Connection refused")]
    public void A_result_brings_the_status_code_and_body_and_logs_the_error_text(string? path, int timeout, int code, string body, string error)
    {
        var url = path is null ? $"http://127.0.0.1:{LocalHttpServer.FreePort()}/x" : m_Server.Url(path);
        m_Http.GET(url, timeout, Record("r"));
        StepUntilDelivered(1);

        Assert.Equal($"r {code} {body}", m_Delivered[0]);
        var info = m_Shell.Logs.Texts(LogLevel.Info).ToList();
        // Every string contains the empty string, so for a success the check looks for an info
        // entry that is itself empty; otherwise any entry would do.
        Assert.Contains(info, l => error.Length == 0 ? l.Length == 0 : l.Contains(error));
    }

    /// <summary>
    /// The first text holds quotes, an ampersand, angle brackets and a non-ASCII letter, so any
    /// escaping or other encoding would change the bytes compared below. A null text is sent as an
    /// empty body.
    /// </summary>
    [Theory]
    [InlineData("{\"name\":\"Zoë \\\"q\\\" & <b>\",\"n\":1}")]
    [InlineData("")]
    [InlineData(null)]
    public void A_post_sends_the_text_as_utf8_json_unchanged(string? postData)
    {
        Assert.True(m_Http.POST(m_Server.Url("/echo"), postData, 5, Record("p")));
        StepUntilDelivered(1);

        Assert.Equal("p 200 echo", m_Delivered[0]);
        var (method, contentType, sent) = Assert.Single(m_Received);
        Assert.Equal("POST", method);
        Assert.Equal("application/json; charset=UTF-8", contentType);
        Assert.Equal(Encoding.UTF8.GetBytes(postData ?? ""), sent);
    }

    /// <summary>
    /// Ten gated GETs are pending when the first POST arrives, and it is accepted. That makes
    /// eleven, so the next POST returns false, while the GET after it still goes through: 10 + 1 +
    /// 1 = 12 deliveries.
    /// </summary>
    [Fact]
    public void Post_is_refused_with_more_than_ten_pending_while_get_is_always_accepted()
    {
        for (int i = 0; i < 10; i++) m_Http.GET(m_Server.Url($"/gate/g{i}"), 0, Record("get"));
        Assert.True(m_Http.POST(m_Server.Url("/gate/accepted"), "{}", 0, Record("post")));  // 11 pending now
        Assert.False(m_Http.POST(m_Server.Url("/gate/refused"), "{}", 0, Record("refused")));
        m_Http.GET(m_Server.Url("/gate/g11"), 0, Record("get"));

        m_Gate.SetResult();
        StepUntilDelivered(12);
        // Further steps give a wrongly queued request the chance to show up before the count is
        // checked.
        for (int i = 0; i < 20; i++) m_Http.Update();
        Assert.Equal(12, m_Delivered.Count);
        Assert.DoesNotContain(m_Delivered, d => d.StartsWith("refused"));
        Assert.Single(m_Received, r => r.method == "POST");
    }

    /// <summary>
    /// The first Update lets the callback's exception out, with its request already off the list.
    /// The second takes the request without a callback and the third finds nothing, so calls stays
    /// at 1.
    /// </summary>
    [Fact]
    public void A_failing_callback_reaches_the_caller_and_its_result_is_not_delivered_again()
    {
        int calls = 0;
        m_Http.GET(m_Server.Url("/ok"), 0, (_, _) => { calls++; throw new InvalidOperationException("callback failed"); });
        m_Http.GET(m_Server.Url("/ok"), 0, null); // no callback: delivered as nothing
        WaitAllEnded();

        Assert.Throws<InvalidOperationException>(m_Http.Update);
        m_Http.Update();
        m_Http.Update();
        Assert.Equal(1, calls);
        Assert.Empty(m_Http.m_Tasks);
    }
}
