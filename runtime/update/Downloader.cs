namespace Zarvik.Runtime;

/// <summary>
/// Fetches files by GET, at most <see cref="maxTaskNum"/> at a time. Each step starts queued tasks, polls the
/// running ones and reports through the callback slots; a slot may hold several handlers (called in the order
/// added) or none (skipped).
/// </summary>
public class Downloader : MonoSingleton<Downloader>
{
    public Queue<DownloadTask> todoTasks = new();
    public List<DownloadTask> runningTasks = new();
    // Only Reset writes these; nothing adds to them.
    public ulong downloadedBytes;
    public ulong totalBytes;
    public int maxTaskNum = 5;
    /// <summary>(url, bytes received, progress 0..1) for every running task at every step.</summary>
    public Action<string, ulong, float>? onProgress;
    /// <summary>(url) of a task whose file is in place.</summary>
    public Action<string>? onCompleted;
    /// <summary>(url, error text) of a task that failed.</summary>
    public Action<string, string>? onError;

    /// <summary>Queues a new task for a later step; nothing is checked or started here.</summary>
    public DownloadTask AddTask(string url, string dest, string hash)
    {
        var task = new DownloadTask(url, dest, hash);
        todoTasks.Enqueue(task);
        return task;
    }

    /// <summary>Sets how many tasks may run at once from the next step on; 0 or less starts no more.</summary>
    public void SetMaxTask(int value) => maxTaskNum = value;

    /// <summary>Sets <see cref="downloadedBytes"/> and <see cref="totalBytes"/> to 0; queues and slots stay.</summary>
    public void Reset()
    {
        downloadedBytes = 0;
        totalBytes = 0;
    }

    /// <summary>The step: fills free slots, then polls and reports the running tasks from last to first. An error
    /// raised by a handler reaches the caller; the task it was reporting is removed and disposed all the same.</summary>
    public override void Update()
    {
        while (runningTasks.Count < maxTaskNum && todoTasks.Count > 0)
        {
            var next = todoTasks.Dequeue();
            runningTasks.Add(next);
            next.Start();
        }

        for (int i = runningTasks.Count - 1; i >= 0; i--)
        {
            // A handler may have stepped the downloader itself and shortened the list.
            if (i >= runningTasks.Count) continue;
            var task = runningTasks[i];
            task.Update();
            var request = task.request;
            onProgress?.Invoke(task.url, request?.DownloadedBytes ?? 0, request?.DownloadProgress ?? 0f);
            if (!task.isDone) continue;
            try
            {
                string requestError = request?.Error ?? "";
                if (string.IsNullOrEmpty(task.error) && requestError.Length == 0) onCompleted?.Invoke(task.url);
                else onError?.Invoke(task.url, !string.IsNullOrEmpty(task.error) ? task.error : requestError);
            }
            finally
            {
                // Reported exactly once, even when a handler fails.
                runningTasks.Remove(task);
                task.Dispose();
            }
        }
    }
}
