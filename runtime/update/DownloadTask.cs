using System.Collections;
using Engine;

namespace Zarvik.Runtime;

/// <summary>
/// One file fetched by the <see cref="Downloader"/>: a GET of <see cref="url"/> saved to <see cref="dest"/>, checked
/// against <see cref="hash"/> when that is not empty. Also a waitable for frame-stepped tasks: it keeps the
/// waiting task waiting until <see cref="isDone"/>.
/// </summary>
public class DownloadTask : IEnumerator
{
    public const string HashMismatchError = "hash not Equals";
    public const string TempSuffix = ".temp";

    public string url;
    public string tempUrl = "";
    public string dest;
    public string error = "";
    public string hash;
    public WebRequest? request;
    public bool isDone;

    public DownloadTask(string url, string dest, string hash)
    {
        this.url = url;
        this.dest = dest;
        this.hash = hash;
    }

    /// <summary>1 once done; otherwise the request's download progress, 0 without a request.</summary>
    public float Progress => isDone ? 1f : request?.DownloadProgress ?? 0f;

    /// <summary>Sends a GET of <see cref="url"/> without headers or time-out. A URL that cannot be fetched
    /// (none, malformed) fails the request, not the call.</summary>
    public void Start()
    {
        request = WebRequest.Get(url ?? "");
        request.Buffer = DownloadBuffer.Memory;
        request.Send();
    }

    /// <summary>Marks the task done and saves the body once the request has ended (its progress reads 1 from then on).</summary>
    public void Update()
    {
        // The done flag, not a byte count: it is set only once the whole body is readable.
        if (isDone || request is null || !request.IsDone) return;
        isDone = true;
        SaveToDest();
    }

    /// <summary>Writes the body to <see cref="dest"/> (through "<see cref="dest"/>.temp" and a digest check when
    /// <see cref="hash"/> is set). Never raises: a mismatch sets <see cref="error"/> to "hash not Equals", a file
    /// that cannot be written, read or moved into place sets it to the cause (and logs an error line).</summary>
    public void SaveToDest()
    {
        var bytes = request?.Data ?? [];
        bool verify = !string.IsNullOrEmpty(hash);
        string target = verify ? dest + TempSuffix : dest;
        try
        {
            // No folder is created: the caller decides where files may go. The body goes out in one unbuffered
            // write into space reserved up front, which halves the time a large file holds up the frame.
            var options = new FileStreamOptions
            {
                Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None, BufferSize = 0, PreallocationSize = bytes.Length,
            };
            using (var file = new FileStream(target, options))
                file.Write(bytes);
        }
        catch (Exception e)
        {
            Fail(string.Format("SaveToDest failed! path = {0} with err = {1}", target, e.Message));
            return;
        }
        if (!verify) return;

        string digest;
        try
        {
            digest = FileUtils.GetMD5(target);
        }
        catch (Exception e)
        {
            Fail(string.Format("SaveToDest failed! path = {0} with err = {1}", target, e.Message));
            return;
        }
        if (!string.Equals(UpdateManifestFormat.HashOfDigest(digest), hash, StringComparison.Ordinal))
        {
            error = HashMismatchError;
            return;
        }
        // RenameFile has logged the cause; the report must still say the file is not in place.
        if (!FileUtils.RenameFile(target, dest))
            error = string.Format("SaveToDest failed! cannot move {0} to {1}", target, dest);
    }

    void Fail(string text)
    {
        error = text;
        Log.Error(text);
    }

    /// <summary>Whether the request ended and its body was saved.</summary>
    public bool IsDone() => isDone;

    /// <summary>Releases the request (a running one is aborted); the task's values stay readable.</summary>
    public void Dispose()
    {
        if (request is null) return;
        request.Dispose();
        request = null;
    }

    // ---- waitable ----

    /// <summary>Always null.</summary>
    public object? Current => null;

    /// <summary>True ("keep waiting") until the task is done.</summary>
    public bool MoveNext() => !isDone;

    /// <summary>Does nothing.</summary>
    public void Reset() { }
}
