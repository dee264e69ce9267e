/*
 * Turns one HTTP request into one answer and one access line. Handle waits out the configured
 * latency, calls Answer and logs what came back. Answer maps the raw target to a real path, opens
 * the file, asks the fault plan what to do with it, and then streams the body through Copy or
 * sends a short message through Text. Only a request that opened a file reaches the plan, so a 404
 * or 405 does not advance a name's request count.
 */
using System.Diagnostics;
using System.Text;
using Microsoft.AspNetCore.Http.Features;

namespace Zarvik.UpdateServer;

/// <summary>Answers one request: a file of the served folder (GET, HEAD) with the fault the plan picks,
/// and one access line per request.</summary>
public sealed class FileServer(string root, ServerOptions options, FaultPlan plan, TextWriter log)
{
    const int BufferSize = 64 * 1024;

    public async Task Handle(HttpContext context)
    {
        var clock = Stopwatch.StartNew();
        var request = context.Request;
        // The undecoded target, because RequestName.FromTarget does the one percent-decoding
        // itself. Request.Path is already decoded, so "%2541" taken from there would end as "A"
        // instead of "%41".
        var target = context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? request.Path.Value ?? "/";
        string? note = null;
        // Set only when Answer returns, so a request that ends in an exception logs 0 bytes even
        // if part of the body went out.
        long sent = 0;
        try
        {
            if (options.Latency > TimeSpan.Zero) await Task.Delay(options.Latency, context.RequestAborted);
            (sent, note) = await Answer(context, target);
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            note = "client went away";
        }
        catch (IOException e)
        {
            note = $"client went away: {e.Message}";
        }
        // Compares with the exact note Answer returns for a drop, so the two strings must change
        // together. No status was sent in that case, so the code held by the response would
        // mislead.
        var status = note is "dropped" ? "dropped" : context.Response.StatusCode.ToString();
        log.WriteLine($"{request.Method} {target} {status} {sent} bytes {clock.ElapsedMilliseconds} ms{(note is null ? "" : $" ({note})")}");
    }

    async Task<(long Sent, string? Note)> Answer(HttpContext context, string target)
    {
        var request = context.Request;
        var response = context.Response;
        bool head = HttpMethods.IsHead(request.Method);
        if (!head && !HttpMethods.IsGet(request.Method))
        {
            response.Headers.Allow = "GET, HEAD";
            return (await Text(context, StatusCodes.Status405MethodNotAllowed, "only GET and HEAD"), null);
        }
        var name = RequestName.FromTarget(target);
        var path = name is null ? null : RequestName.Resolve(root, name);
        FileStream? file = null;
        try
        {
            // Sharing write and delete lets the file be rewritten, renamed or removed while it is
            // served. Buffer size 1 turns off FileStream's own buffer, as Copy already reads in
            // large blocks. A file that vanishes after Resolve ends as a 404.
            if (path is not null)
                file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.Asynchronous | FileOptions.SequentialScan);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        if (file is null) return (await Text(context, StatusCodes.Status404NotFound, "not found"), null);

        await using (file)
        {
            long size = file.Length;
            // An open file implies a non-null name. HEAD requests count here too, and use up
            // fail-first turns.
            var fault = plan.Next(name!, size);
            switch (fault.Kind)
            {
                case FaultKind.Error:
                    return (await Text(context, options.ErrorStatus, "injected error"), "injected error");
                case FaultKind.Drop:
                    context.Abort();
                    return (0, "dropped");
            }
            response.StatusCode = StatusCodes.Status200OK;
            response.ContentType = "application/octet-stream";
            // The full size even for a truncated answer: the mismatch is how a client notices the
            // cut.
            response.ContentLength = size;
            if (head) return (0, null);

            long count = fault.Kind == FaultKind.Truncate ? fault.At : size;
            long flip = fault.Kind == FaultKind.Corrupt ? fault.At : -1;
            // Headers out first: a response cut before it started would become the server's own 500.
            // Ending short of Content-Length makes the server close the connection once the bytes are out.
            await response.StartAsync(context.RequestAborted);
            long sent = await Copy(file, response.Body, count, flip, context.RequestAborted);
            return (sent, fault.Kind switch
            {
                FaultKind.Truncate => $"truncated to {sent} of {size} bytes",
                FaultKind.Corrupt => $"byte {flip} flipped",
                _ => null,
            });
        }
    }

    static async Task<long> Copy(Stream file, Stream body, long count, long flip, CancellationToken cancel)
    {
        var buffer = new byte[BufferSize];
        long sent = 0;
        while (sent < count)
        {
            int n = await file.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, count - sent)), cancel);
            // The file shrank after its length was read. One that grew is no problem, since the
            // read is capped at the bytes still owed.
            if (n == 0) break;
            // Turns the file offset into a buffer index. With flip 70000 and full 65536-byte
            // reads, the second block starts at 65536 and byte 4464 of it is inverted; -1 never
            // falls in a block.
            if (flip >= sent && flip < sent + n) buffer[flip - sent] ^= 0xFF;
            await body.WriteAsync(buffer.AsMemory(0, n), cancel);
            sent += n;
        }
        return sent;
    }

    static async Task<long> Text(HttpContext context, int status, string message)
    {
        var bytes = Encoding.UTF8.GetBytes($"{status} {message}\n");
        var response = context.Response;
        response.StatusCode = status;
        response.ContentType = "text/plain; charset=utf-8";
        response.ContentLength = bytes.Length;
        if (HttpMethods.IsHead(context.Request.Method)) return 0;
        await response.Body.WriteAsync(bytes, context.RequestAborted);
        return bytes.Length;
    }
}
