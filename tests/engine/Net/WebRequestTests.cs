/*
 * Runs WebRequest against a small HTTP server on the same machine. Each test names a path, and
 * Handle chooses by that path what to send: a plain body, an error, a redirect, a delay or a
 * broken transfer. The server side leaves what it saw in fields, which the tests read once the
 * request has ended. The client side is watched by polling or by a blocking wait, and the central
 * rule checked is that a request which reads as done already has its final result. File URLs,
 * time-outs and cancellation are covered as well.
 */
using System.Diagnostics;
using System.Net;
using System.Text;
using Engine;
using Tests.Support;
using Xunit;
using WebRequest = Engine.WebRequest;

namespace Tests.Engine;

public class WebRequestTests : IDisposable
{
    /// <summary>
    /// The cast keeps the low byte, so values wrap: index 37 gives 259, stored as 3. Bytes that
    /// differ from their neighbours reveal shifted or lost data.
    /// </summary>
    static readonly byte[] Payload = Enumerable.Range(0, 100_000).Select(i => (byte)(i * 7)).ToArray();
    /// <summary>
    /// Two RGBA pixels: an opaque red one and a blue one with alpha 128, so the decoder has to keep
    /// transparency.
    /// </summary>
    static readonly byte[] Pixels = [255, 0, 0, 255, 0, 0, 255, 128];

    readonly LocalHttpServer m_Server;
    /// <summary>
    /// Completed by the "/slow" handler. The option keeps the waiting test from continuing inside
    /// the handler's own call to TrySetResult.
    /// </summary>
    readonly TaskCompletionSource m_ClientGone = new(TaskCreationOptions.RunContinuationsAsynchronously);
    /// <summary>
    /// Written by the "/echo" handler before it replies, so they are set by the time the client has
    /// its answer.
    /// </summary>
    string? m_Method, m_ContentType, m_Token;
    byte[]? m_Received;

    public WebRequestTests() => m_Server = new LocalHttpServer(Handle);

    public void Dispose() => m_Server.Dispose();

    /// <summary>
    /// Answers one request. The stop token is passed to the long waits so that they can end early.
    /// </summary>
    async Task Handle(HttpListenerContext context, CancellationToken stop)
    {
        var request = context.Request;
        var response = context.Response;
        switch (request.Url!.AbsolutePath)
        {
            case "/data":
                response.AddHeader("X-Served", "yes");
                await Reply(response, Payload);
                break;
            case "/echo":
                m_Method = request.HttpMethod;
                m_ContentType = request.ContentType;
                m_Token = request.Headers["X-Token"];
                var body = new MemoryStream();
                await request.InputStream.CopyToAsync(body, stop);
                m_Received = body.ToArray();
                await Reply(response, "ok"u8.ToArray());
                break;
            case "/missing":
                response.StatusCode = 404;
                await Reply(response, "nope"u8.ToArray());
                break;
            case "/broken":
                response.StatusCode = 500;
                await Reply(response, "nope"u8.ToArray());
                break;
            case "/moved":
                response.Redirect(m_Server.Url("/data"));
                break;
            // Waits 5 seconds, well beyond the 1 second time-out of the test that uses it.
            case "/late":
                await Task.Delay(TimeSpan.FromSeconds(5), stop);
                await Reply(response, "late"u8.ToArray());
                break;
            case "/slow":
                // At 1000 bytes every 20 ms, 10 MB would need 10,000 writes and over 200 seconds,
                // so the transfer is certain to be running when the test cancels it.
                response.ContentLength64 = 10_000_000;
                try
                {
                    while (!stop.IsCancellationRequested)
                    {
                        await response.OutputStream.WriteAsync(new byte[1000], stop);
                        await response.OutputStream.FlushAsync(stop);
                        await Task.Delay(20, stop);
                    }
                }
                catch (Exception) when (!stop.IsCancellationRequested)
                {
                    // Reached when a write fails although the server is not stopping, which is how
                    // a closed client connection shows itself here. The filter keeps the server's
                    // own stop from being taken for that.
                    m_ClientGone.TrySetResult();
                    throw;
                }
                break;
            // The rest of the path is the key into Bodies, so a new kind needs an entry there;
            // ServeBody sends it in one piece unless it has a case of its own.
            case var bodyPath when bodyPath.StartsWith("/body/"):
                await ServeBody(response, bodyPath["/body/".Length..], stop);
                break;
            case "/image.png":
                await Reply(response, TestPng.Encode(2, 1, Pixels));
                break;
            default:
                response.StatusCode = 400;
                break;
        }
    }

    // The bodies of the completion table: each arrives in a different way.
    static readonly Dictionary<string, byte[]> Bodies = new()
    {
        ["paced"] = Pattern(64 * 1024),
        ["chunked"] = Pattern(64 * 1024),
        ["large"] = Pattern(8 * 1024 * 1024),
        ["empty"] = [],
        ["missing"] = "not here"u8.ToArray(),
        ["cut"] = Pattern(64 * 1024),
    };

    /// <summary>
    /// Adding i &gt;&gt; 8 moves the pattern by one every 256 bytes: index 0 gives 0, index 256
    /// gives 1 and index 4096 gives 16. Lost or swapped blocks are therefore visible, which a plain
    /// i * 31 would hide.
    /// </summary>
    static byte[] Pattern(int length) => Enumerable.Range(0, length).Select(i => (byte)(i * 31 + (i >> 8))).ToArray();

    static async Task ServeBody(HttpListenerResponse response, string kind, CancellationToken stop)
    {
        var body = Bodies[kind];
        switch (kind)
        {
            case "paced" or "chunked":
                // A chunked reply announces no length, so the client cannot work out its progress
                // from a total. The paced one sends the same bytes with the length known.
                if (kind == "chunked") response.SendChunked = true;
                else response.ContentLength64 = body.Length;
                // Each slice is exactly 4096 bytes, so the body length must be a multiple of that:
                // 64 KB makes 16 writes. The short pauses spread the body over many polls.
                for (int at = 0; at < body.Length; at += 4096)
                {
                    await response.OutputStream.WriteAsync(body.AsMemory(at, 4096), stop);
                    await response.OutputStream.FlushAsync(stop);
                    await Task.Delay(3, stop);
                }
                break;
            case "cut":
                // Half the announced length, then the connection drops.
                response.ContentLength64 = body.Length;
                await response.OutputStream.WriteAsync(body.AsMemory(0, body.Length / 2), stop);
                await response.OutputStream.FlushAsync(stop);
                // Gives the first half time to reach the client, so that the break comes in the
                // middle of a body whose status has already arrived.
                await Task.Delay(50, stop);
                response.Abort();
                break;
            case "missing":
                response.StatusCode = 404;
                await Reply(response, body);
                break;
            default:
                await Reply(response, body);
                break;
        }
    }

    /// <summary>
    /// The length must be set before the first write, because the headers go out with it.
    /// </summary>
    static async Task Reply(HttpListenerResponse response, byte[] body)
    {
        response.ContentLength64 = body.Length;
        await response.OutputStream.WriteAsync(body);
    }

    /// <summary>
    /// Sends, blocks for up to 10 seconds and returns the same request, so a test can create and
    /// finish it in one expression. Disposing of it stays with the caller.
    /// </summary>
    static WebRequest Finished(WebRequest request)
    {
        request.Send();
        Assert.True(request.WaitUntilDone(10_000), "the request did not end in time");
        return request;
    }

    [Fact]
    public void A_polled_get_delivers_the_body_and_headers_and_ends_with_full_progress()
    {
        using var request = WebRequest.Get(m_Server.Url("/data"));
        // Zero stands for no answer yet; the refused connection test expects it to stay that way.
        Assert.Equal(0, request.ResponseCode);
        request.Send();
        var watch = Stopwatch.StartNew();
        float last = 0;
        while (!request.IsDone)
        {
            // The previous reading is the lower bound, so progress may stand still but not fall.
            Assert.InRange(request.DownloadProgress, last, 1f);
            last = request.DownloadProgress;
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), "the request did not end in time");
            Thread.Sleep(1);
        }

        Assert.Equal("", request.Error);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal(1.0f, request.DownloadProgress);
        Assert.Equal((ulong)Payload.Length, request.DownloadedBytes);
        Assert.Equal(Payload, request.Data);
        // The server sent "X-Served"; looking it up in lower case shows that header names ignore
        // case.
        Assert.Equal("yes", request.ResponseHeaders["x-served"]);
        Assert.Equal(Payload.Length.ToString(), request.ResponseHeaders["Content-Length"]);
    }

    /// <summary>What a poller reads at one moment.</summary>
    record Seen(bool Done, float Progress, ulong Bytes, long Code, string Error, byte[] Data);

    /// <summary>
    /// Arguments are evaluated from left to right, so IsDone is read first. If it reads true,
    /// everything read after it must already be final.
    /// </summary>
    static Seen Look(WebRequest r) => new(r.IsDone, r.DownloadProgress, r.DownloadedBytes, r.ResponseCode, r.Error, r.Data);

    // The poll that first reads progress 1 and the poll that first reads done must both find the
    // request finished: the whole body readable and the status, error and byte count final.
    [Theory]
    [InlineData("paced", 200, "", false)]
    [InlineData("chunked", 200, "", false)]
    [InlineData("large", 200, "", false)]
    [InlineData("empty", 200, "", false)]
    [InlineData("missing", 404, "HTTP/1.1 404 Not Found", false)]
    [InlineData("cut", 200, null, true)] // a transfer failure: its own error text, no body
    public void Progress_1_and_done_are_first_seen_with_the_final_result(string kind, long code, string? error, bool failed)
    {
        using var request = WebRequest.Get(m_Server.Url("/body/" + kind));
        request.Send();
        Seen? atFullProgress = null, atDone = null;
        var watch = Stopwatch.StartNew();
        while (atFullProgress is null || atDone is null)
        {
            // Polled as fast as possible, so a result published piece by piece would be caught half-way;
            // the rest is read after the value that triggers the look.
            if (atFullProgress is null && request.DownloadProgress >= 1f) atFullProgress = Look(request);
            // Kept apart from the progress check, because either value may be the first that a
            // poller sees.
            if (atDone is null && request.IsDone) atDone = Look(request);
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), "the request did not end in time");
        }
        // With a wait of 0 this returns true only if the request has already ended.
        Assert.True(request.WaitUntilDone(0));
        var final = Look(request);

        byte[] body = failed ? [] : Bodies[kind];
        Assert.Equal(code, final.Code);
        // A null expectation means that the wording is left open and the text merely must not be
        // empty.
        if (error is null) Assert.NotEqual("", final.Error);
        else Assert.Equal(error, final.Error);
        Assert.Equal(body, final.Data);
        if (!failed) Assert.Equal((ulong)body.Length, final.Bytes); // a cut transfer counts what came before the cut
        // Both early looks have to agree with the final one, whichever of them was taken first.
        foreach (var seen in new[] { atFullProgress, atDone })
        {
            Assert.True(seen.Done);
            Assert.Equal(1f, seen.Progress);
            Assert.Equal((final.Bytes, final.Code, final.Error), (seen.Bytes, seen.Code, seen.Error));
            Assert.Equal(body, seen.Data);
        }
    }

    [Fact]
    public void A_post_sends_its_raw_body_content_type_and_headers()
    {
        // 0xFF cannot occur in valid UTF-8, so these bytes survive only if the body is sent
        // untouched despite its JSON content type.
        byte[] body = [0, 1, 2, 0xFF, (byte)'{'];
        using var request = WebRequest.Post(m_Server.Url("/echo"), body, "application/json");
        request.SetRequestHeader("X-Token", "first");
        request.SetRequestHeader("x-token", "abc 123"); // same name: replaces
        Finished(request);

        Assert.Equal("", request.Error);
        Assert.Equal("ok", request.Text);
        Assert.Equal("POST", m_Method);
        Assert.Equal("application/json", m_ContentType);
        Assert.Equal("abc 123", m_Token);
        Assert.Equal(body, m_Received);
    }

    [Fact]
    public void A_request_is_configured_before_it_is_sent_and_sent_once()
    {
        using var request = WebRequest.Get(m_Server.Url("/data"));
        // A line break in a value would start a further header on the wire, and a header name may
        // not contain a space. Both are refused when set, before anything is sent.
        Assert.Throws<ArgumentException>(() => request.SetRequestHeader("X-Bad", "a\r\nInjected: yes"));
        Assert.Throws<ArgumentException>(() => request.SetRequestHeader("Bad Name", "v"));
        // Nothing has been sent, so there is nothing to wait for; this throws and does not return
        // false.
        Assert.Throws<InvalidOperationException>(() => request.WaitUntilDone(0));
        Finished(request);
        Assert.Throws<InvalidOperationException>(() => request.Send());
        Assert.Throws<InvalidOperationException>(() => request.SetRequestHeader("X-Late", "v"));
        Assert.Throws<InvalidOperationException>(() => request.Timeout = 3);

        var unsent = WebRequest.Get(m_Server.Url("/data"));
        // Disposing an unsent request ends it as aborted, and its state can still be read, but
        // sending it now throws.
        unsent.Dispose();
        Assert.True(unsent.IsDone);
        Assert.Equal(WebRequest.AbortedError, unsent.Error);
        Assert.Throws<ObjectDisposedException>(() => unsent.Send());
    }

    /// <summary>
    /// An answer with an error status is still a complete transfer: the error text is the status
    /// line and the body stays readable.
    /// </summary>
    [Theory]
    [InlineData("/missing", 404, "HTTP/1.1 404 Not Found")]
    [InlineData("/broken", 500, "HTTP/1.1 500 Internal Server Error")]
    public void An_error_status_ends_with_its_status_line_and_keeps_the_body(string path, long code, string error)
    {
        using var request = Finished(WebRequest.Get(m_Server.Url(path)));
        Assert.Equal(code, request.ResponseCode);
        Assert.Equal(error, request.Error);
        Assert.Equal("nope", request.Text);
        Assert.Equal(1.0f, request.DownloadProgress);
    }

    [Fact]
    public void A_redirect_is_followed()
    {
        using var request = Finished(WebRequest.Get(m_Server.Url("/moved")));
        Assert.Equal("", request.Error);
        // The status is that of the final target and not that of the redirect.
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal(Payload, request.Data);
    }

    [Fact]
    public void A_refused_connection_ends_with_an_error_and_no_status()
    {
        // Uses a port taken as free, so no server answers: there is an error text but no status
        // and no body.
        using var request = Finished(WebRequest.Get($"http://127.0.0.1:{LocalHttpServer.FreePort()}/x"));
        Assert.NotEqual("", request.Error);
        Assert.Equal(0, request.ResponseCode);
        Assert.Empty(request.Data);
        Assert.Equal(1.0f, request.DownloadProgress);
    }

    [Fact]
    public void A_request_slower_than_its_time_out_ends_with_the_time_out_error()
    {
        using var request = WebRequest.Get(m_Server.Url("/late"));
        request.Timeout = 1;
        var watch = Stopwatch.StartNew();
        Finished(request);
        Assert.Equal(WebRequest.TimeoutError, request.Error);
        // The time-out counts in seconds. The upper bound of 4 stays below the server's delay of
        // 5, so a request that merely waited for the late answer would fail.
        Assert.InRange(watch.Elapsed.TotalSeconds, 0.9, 4);
    }

    [Fact]
    public async Task Dispose_cancels_a_running_transfer()
    {
        var request = WebRequest.Get(m_Server.Url("/slow"));
        request.Send();
        var watch = Stopwatch.StartNew();
        // Waits for the first bytes, so that Dispose meets a transfer in progress and not one
        // still connecting.
        while (request.DownloadedBytes == 0)
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), "no byte arrived");
            Thread.Sleep(5);
        }
        Assert.False(request.IsDone);
        // One write of 1000 bytes out of 10,000,000 gives 0.0001, above the lower bound of
        // 0.00001.
        Assert.InRange(request.DownloadProgress, 1e-5f, 0.5f); // from the Content-Length of 10 MB

        request.Dispose();
        // The request must be done as soon as Dispose returns, without further polling.
        Assert.True(request.IsDone);
        Assert.Equal(WebRequest.AbortedError, request.Error);
        Assert.Equal(1.0f, request.DownloadProgress);
        await m_ClientGone.Task.WaitAsync(TimeSpan.FromSeconds(10)); // the server stops sending once the connection closes
    }

    [Fact]
    public void A_texture_buffer_decodes_an_image_and_fails_on_other_bytes()
    {
        using var image = WebRequest.Get(m_Server.Url("/image.png"));
        image.Buffer = DownloadBuffer.Texture;
        Finished(image);
        Assert.Equal("", image.Error);
        var texture = Assert.IsType<Texture2D>(image.Texture);
        Assert.Equal((2, 1), (texture.Width, texture.Height));
        Assert.Equal(Pixels, texture.Pixels);

        // "/echo" answers "ok", which is not an image. The transfer succeeds and the decoding
        // fails, so there is an error and no texture, yet the received text is kept.
        using var notImage = WebRequest.Get(m_Server.Url("/echo"));
        notImage.Buffer = DownloadBuffer.Texture;
        Finished(notImage);
        Assert.NotEqual("", notImage.Error);
        Assert.Null(notImage.Texture);
        Assert.Equal("ok", notImage.Text);
    }

    [Fact]
    public void A_file_url_reads_a_local_file_and_a_missing_one_reads_as_not_found()
    {
        using var folder = new TempFolder();
        // The space and the "#" have to be escaped in the URL, and unescaped again to find the
        // file; a bare "#" would start a fragment and cut the name short.
        var path = folder.Write("sub dir/a#1.txt", "\uFEFFhé, file");
        using var present = Finished(WebRequest.Get(new Uri(path).AbsoluteUri));
        Assert.Equal("", present.Error);
        Assert.Equal("hé, file", present.Text);
        // Data keeps the 3 bytes of the byte order mark, while Text leaves the mark out.
        Assert.Equal(Encoding.UTF8.GetByteCount("\uFEFFhé, file"), present.Data.Length);
        Assert.Equal(1.0f, present.DownloadProgress);

        // The second path is an existing folder, which must read as not found just like a file
        // that is absent.
        foreach (var missing in new[] { Path.Combine(folder.Path, "none.txt"), Path.Combine(folder.Path, "sub dir") })
        {
            using var request = Finished(WebRequest.Get(new Uri(missing).AbsoluteUri));
            Assert.Equal("HTTP/1.1 404 Not Found", request.Error);
            Assert.Equal(404, request.ResponseCode);
            Assert.Empty(request.Data);
        }
    }
}
