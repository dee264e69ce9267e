using System.Net.Http.Headers;
using System.Text;

namespace Engine;

/// <summary>
/// A GET or POST to an http(s) or file URL. The caller configures it, calls <see cref="Send"/> and polls
/// <see cref="IsDone"/> from the main thread; the transfer runs on the thread pool and only publishes
/// its state, so nothing is ever called back on the transfer's thread. Failures never raise: they end
/// the request with a non-empty <see cref="Error"/>.
/// </summary>
public sealed class WebRequest : IDisposable
{
    public const string AbortedError = "Request aborted";
    public const string TimeoutError = "Request timeout";
    const int ChunkSize = 16 * 1024;

    readonly object m_Gate = new();
    readonly List<KeyValuePair<string, string>> m_Headers = new();
    readonly byte[]? m_Body;
    readonly string? m_ContentType;
    // Never disposed: it owns no timer or wait handle, and the transfer may still hold its token.
    readonly CancellationTokenSource m_Abort = new();
    readonly TaskCompletionSource m_Completion = new(TaskCreationOptions.RunContinuationsAsynchronously);

    int m_Timeout;
    DownloadBuffer m_Buffer;
    bool m_Sent;
    bool m_Disposed;

    // Live figures of a running transfer, written by the transfer and read by the main thread.
    long m_Downloaded;
    long m_ContentLength = -1;
    long m_ResponseCode;
    volatile IReadOnlyDictionary<string, string> m_ResponseHeaders = EmptyHeaders;

    // The result, filled in completely before it is published: its one write is what makes the request
    // done, so whoever sees it done also sees the whole body, the status and the error.
    volatile Outcome? m_Outcome;
    string? m_Text;

    sealed record Outcome(long Code, string Error, byte[] Data, Texture2D? Texture, long Downloaded,
        IReadOnlyDictionary<string, string> Headers);

    /// <summary>The largest progress a request reads before it is done: the largest float below 1.</summary>
    public const float ProgressBeforeDone = 0.99999994f;

    static readonly IReadOnlyDictionary<string, string> EmptyHeaders = new Dictionary<string, string>();

    WebRequest(string url, string method, byte[]? body, string? contentType)
    {
        ArgumentNullException.ThrowIfNull(url);
        Url = url;
        Method = method;
        m_Body = body;
        m_ContentType = contentType;
    }

    /// <summary>A GET of <paramref name="url"/>. Fails with ArgumentNullException for a null URL; a malformed
    /// URL fails only the transfer, with an error.</summary>
    public static WebRequest Get(string url) => new(url, "GET", null, null);

    /// <summary>A POST of <paramref name="body"/> as it is (null sends an empty body), with the Content-Type
    /// <paramref name="contentType"/> unless it is null or empty. Fails with ArgumentNullException for a null URL.</summary>
    public static WebRequest Post(string url, byte[]? body, string? contentType) =>
        new(url, "POST", body ?? [], string.IsNullOrEmpty(contentType) ? null : contentType);

    public string Url { get; }

    public string Method { get; }

    /// <summary>Sets a request header, replacing an earlier value of the same name (case-insensitive).
    /// Fails with InvalidOperationException after <see cref="Send"/> and with ArgumentException for a name
    /// that is not an HTTP token or a value holding a line break or NUL.</summary>
    public void SetRequestHeader(string name, string value)
    {
        if (string.IsNullOrEmpty(name) || !name.All(IsTokenChar))
            throw new ArgumentException($"'{name}' is not a valid header name", nameof(name));
        ArgumentNullException.ThrowIfNull(value);
        if (value.AsSpan().IndexOfAny('\r', '\n', '\0') >= 0)
            throw new ArgumentException($"the value of header '{name}' holds a line break or NUL", nameof(value));
        lock (m_Gate)
        {
            ThrowIfStarted();
            m_Headers.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
            m_Headers.Add(new(name, value));
        }
    }

    /// <summary>Time-out of the whole transfer in whole seconds; 0 for none. Fails with
    /// ArgumentOutOfRangeException for a negative value and InvalidOperationException after <see cref="Send"/>.</summary>
    public int Timeout
    {
        get { lock (m_Gate) return m_Timeout; }
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            lock (m_Gate) { ThrowIfStarted(); m_Timeout = value; }
        }
    }

    /// <summary>What the body becomes. Fails with InvalidOperationException after <see cref="Send"/>.</summary>
    public DownloadBuffer Buffer
    {
        get { lock (m_Gate) return m_Buffer; }
        set { lock (m_Gate) { ThrowIfStarted(); m_Buffer = value; } }
    }

    /// <summary>Starts the transfer and returns at once. Fails with InvalidOperationException when the request
    /// was sent already and with ObjectDisposedException after <see cref="Dispose"/>.</summary>
    public void Send()
    {
        lock (m_Gate)
        {
            ObjectDisposedException.ThrowIf(m_Disposed, this);
            if (m_Sent) throw new InvalidOperationException("the request was sent already");
            m_Sent = true;
        }
        _ = Task.Run(RunAsync);
    }

    /// <summary>Blocks the calling thread until the request is done or <paramref name="millisecondsTimeout"/>
    /// passed (-1 waits without limit); true when it is done. Meant for short local reads. Fails with
    /// InvalidOperationException before <see cref="Send"/>.</summary>
    public bool WaitUntilDone(int millisecondsTimeout = -1)
    {
        lock (m_Gate)
            if (!m_Sent && m_Outcome is null) throw new InvalidOperationException("the request was not sent");
        return m_Completion.Task.Wait(millisecondsTimeout);
    }

    /// <summary>True once the transfer ended, successfully or not; from then on the body, status, error and
    /// byte count are final.</summary>
    public bool IsDone => m_Outcome is not null;

    /// <summary>Bytes received over the Content-Length, 0 while that is unknown, and below 1 until the request is
    /// done (the last bytes counted are not yet the body handed over); exactly 1 once done.</summary>
    public float DownloadProgress
    {
        get
        {
            if (m_Outcome is not null) return 1f;
            long length = Interlocked.Read(ref m_ContentLength);
            if (length <= 0) return 0f;
            return Math.Min(ProgressBeforeDone, (float)((double)Interlocked.Read(ref m_Downloaded) / length));
        }
    }

    /// <summary>Body bytes received so far; once done, the final count.</summary>
    public ulong DownloadedBytes => (ulong)(m_Outcome?.Downloaded ?? Interlocked.Read(ref m_Downloaded));

    /// <summary>The response's status code; 0 before a response or when none came.</summary>
    public long ResponseCode => m_Outcome?.Code ?? Interlocked.Read(ref m_ResponseCode);

    /// <summary>Empty on success and while running; otherwise why the request failed, such as
    /// "HTTP/1.1 404 Not Found", <see cref="TimeoutError"/> or <see cref="AbortedError"/>.</summary>
    public string Error => m_Outcome?.Error ?? "";

    /// <summary>The body received (also for an error status); empty until the request is done.</summary>
    public byte[] Data => m_Outcome?.Data ?? [];

    /// <summary>The body as UTF-8 text, without a byte-order mark; empty until the request is done.</summary>
    public string Text
    {
        get
        {
            var outcome = m_Outcome;
            if (outcome is null) return "";
            lock (m_Gate) return m_Text ??= DecodeText(outcome.Data);
        }
    }

    /// <summary>The decoded image with <see cref="DownloadBuffer.Texture"/> after a successful request; otherwise null.</summary>
    public Texture2D? Texture => m_Outcome?.Texture;

    /// <summary>The response's headers by case-insensitive name, values of a repeated header joined with ", ".</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders => m_Outcome?.Headers ?? m_ResponseHeaders;

    /// <summary>Cancels a running transfer; a request not yet done then reads as done with <see cref="AbortedError"/>.
    /// A request already done keeps its result.</summary>
    public void Dispose()
    {
        lock (m_Gate)
        {
            if (m_Disposed) return;
            m_Disposed = true;
        }
        Finish(ResponseCode, AbortedError, null, null);
        m_Abort.Cancel();
    }

    // ---- transfer ----

    async Task RunAsync()
    {
        int timeout;
        DownloadBuffer buffer;
        KeyValuePair<string, string>[] headers;
        lock (m_Gate)
        {
            timeout = m_Timeout;
            buffer = m_Buffer;
            headers = m_Headers.ToArray();
        }
        using var timer = new CancellationTokenSource();
        if (timeout > 0) timer.CancelAfter(TimeSpan.FromSeconds(timeout));
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(m_Abort.Token, timer.Token);
        try
        {
            if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri))
                Finish(0, $"Malformed URL: {Url}", null, null);
            else if (uri.IsFile)
                await ReadFileAsync(uri, buffer, linked.Token).ConfigureAwait(false);
            else if (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
                await TransferAsync(uri, headers, buffer, linked.Token).ConfigureAwait(false);
            else
                Finish(0, $"Unsupported protocol: {uri.Scheme}", null, null);
        }
        catch (Exception e)
        {
            // Failures reach the caller as the request's error, never as an exception; a cancellation
            // may surface as any exception, so the cause is read from the tokens first.
            string error = m_Abort.IsCancellationRequested ? AbortedError
                : timer.IsCancellationRequested ? TimeoutError
                : string.IsNullOrEmpty(e.Message) ? e.GetType().Name : e.Message;
            Finish(ResponseCode, error, null, null);
        }
    }

    async Task TransferAsync(Uri uri, KeyValuePair<string, string>[] headers, DownloadBuffer buffer, CancellationToken token)
    {
        using var message = new HttpRequestMessage(new HttpMethod(Method), uri);
        if (m_Body is not null)
        {
            message.Content = new ByteArrayContent(m_Body);
            if (m_ContentType is not null) message.Content.Headers.TryAddWithoutValidation("Content-Type", m_ContentType);
        }
        foreach (var (name, value) in headers)
        {
            if (message.Headers.TryAddWithoutValidation(name, value)) continue;
            // A content header (Content-Type, ...) goes on the content, which a GET then carries empty.
            message.Content ??= new ByteArrayContent([]);
            message.Content.Headers.Remove(name);
            message.Content.Headers.TryAddWithoutValidation(name, value);
        }

        using var response = await SharedHttpClient.Instance
            .SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        int code = (int)response.StatusCode;
        Interlocked.Exchange(ref m_ResponseCode, code);
        m_ResponseHeaders = CollectHeaders(response.Headers, response.Content.Headers);
        Interlocked.Exchange(ref m_ContentLength, response.Content.Headers.ContentLength ?? -1);

        await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        var data = await ReadAllAsync(body, token).ConfigureAwait(false);
        if (code >= 400)
        {
            var v = response.Version;
            Finish(code, $"HTTP/{v.Major}.{v.Minor} {code} {response.ReasonPhrase}".TrimEnd(), data, null);
            return;
        }
        FinishWithBody(code, data, buffer);
    }

    async Task ReadFileAsync(Uri uri, DownloadBuffer buffer, CancellationToken token)
    {
        FileStream file;
        try
        {
            file = new FileStream(uri.LocalPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, ChunkSize, useAsync: true);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            Finish(404, "HTTP/1.1 404 Not Found", null, null);
            return;
        }
        catch (UnauthorizedAccessException) when (Directory.Exists(uri.LocalPath))
        {
            Finish(404, "HTTP/1.1 404 Not Found", null, null);
            return;
        }
        await using (file)
        {
            Interlocked.Exchange(ref m_ContentLength, file.Length);
            var data = await ReadAllAsync(file, token).ConfigureAwait(false);
            FinishWithBody(200, data, buffer);
        }
    }

    /// <summary>The whole body. It is read straight into an array of the announced length, so that it is never
    /// copied; a body of unknown length, or longer than announced, makes the array grow.</summary>
    async Task<byte[]> ReadAllAsync(Stream source, CancellationToken token)
    {
        long expected = Interlocked.Read(ref m_ContentLength);
        // Uninitialised: only the bytes the reads wrote are handed out.
        var body = GC.AllocateUninitializedArray<byte>(expected >= 0 && expected <= Array.MaxLength ? (int)expected : ChunkSize);
        byte[]? spare = null;
        int filled = 0;
        while (true)
        {
            int n;
            if (filled < body.Length)
            {
                n = await source.ReadAsync(body.AsMemory(filled), token).ConfigureAwait(false);
                if (n == 0) break;
            }
            else
            {
                spare ??= new byte[ChunkSize];
                n = await source.ReadAsync(spare, token).ConfigureAwait(false);
                if (n == 0) break;
                Array.Resize(ref body, (int)Math.Min(Array.MaxLength, Math.Max(2L * body.Length, (long)body.Length + n)));
                spare.AsSpan(0, n).CopyTo(body.AsSpan(filled));
            }
            filled += n;
            Interlocked.Add(ref m_Downloaded, n);
        }
        return filled == body.Length ? body : body[..filled];
    }

    void FinishWithBody(long code, byte[] data, DownloadBuffer buffer)
    {
        if (buffer != DownloadBuffer.Texture)
        {
            Finish(code, "", data, null);
            return;
        }
        Texture2D texture;
        try
        {
            texture = Texture2D.FromBytes(data, Path.GetFileNameWithoutExtension(new Uri(Url).AbsolutePath));
        }
        catch (InvalidDataException e)
        {
            Finish(code, e.Message, data, null);
            return;
        }
        Finish(code, "", data, texture);
    }

    /// <summary>Publishes the result once; a later call (the transfer ending after a dispose) changes nothing.</summary>
    void Finish(long code, string error, byte[]? data, Texture2D? texture)
    {
        lock (m_Gate)
        {
            if (m_Outcome is not null) return;
            m_Outcome = new Outcome(code, error, data ?? [], texture, Interlocked.Read(ref m_Downloaded), m_ResponseHeaders);
        }
        m_Completion.TrySetResult();
    }

    void ThrowIfStarted()
    {
        if (m_Sent || m_Disposed) throw new InvalidOperationException("the request was sent or disposed already");
    }

    static IReadOnlyDictionary<string, string> CollectHeaders(HttpResponseHeaders headers, HttpContentHeaders content)
    {
        var all = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, values) in headers.NonValidated.Concat(content.NonValidated))
            all[name] = string.Join(", ", values);
        return all;
    }

    static string DecodeText(byte[] data)
    {
        var span = data.AsSpan();
        if (span.StartsWith(Encoding.UTF8.Preamble)) span = span[Encoding.UTF8.Preamble.Length..];
        return Encoding.UTF8.GetString(span);
    }

    static bool IsTokenChar(char c) =>
        c is > ' ' and < '\u007f' && "()<>@,;:\\\"/[]?={}".IndexOf(c) < 0;
}
