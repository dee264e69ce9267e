using System.Text;
using Engine;

namespace Zarvik.Runtime;

/// <summary>
/// HTTP GET and JSON POST for scripts. Each step hands at most one finished request, the oldest, to its
/// callback with the status code and the body; failures arrive the same way, never as errors.
/// </summary>
public class Http : MonoSingleton<Http>
{
    public const int PostPendingLimit = 10;
    public const string JsonContentType = "application/json; charset=UTF-8";

    /// <summary>Published for scripts; the client itself never reads it.</summary>
    public Action<int, byte[]>? Callback;

    internal readonly List<HttpTask> m_Tasks = new();

    /// <summary>Sends a GET; <paramref name="callback"/> receives the status code and body at a later step.
    /// A bad URL or time-out (negative counts as none) fails the request, not the call.</summary>
    public void GET(string url, int timeout, Action<int, byte[]>? callback)
    {
        var request = WebRequest.Get(url ?? "");
        Send(request, timeout, callback);
    }

    /// <summary>Sends a POST of <paramref name="postData"/> as UTF-8 JSON; false, with nothing sent and no callback
    /// ever, when more than 10 requests are pending. A bad URL fails the request, not the call.</summary>
    public bool POST(string url, string? postData, int timeout, Action<int, byte[]>? action)
    {
        if (m_Tasks.Count > PostPendingLimit) return false;
        byte[]? body = string.IsNullOrEmpty(postData) ? null : Encoding.UTF8.GetBytes(postData);
        var request = WebRequest.Post(url ?? "", body, JsonContentType);
        Send(request, timeout, action);
        return true;
    }

    void Send(WebRequest request, int timeout, Action<int, byte[]>? callback)
    {
        request.Timeout = Math.Max(0, timeout);
        request.Buffer = DownloadBuffer.Memory;
        request.Send();
        m_Tasks.Add(new HttpTask(request, callback));
    }

    /// <summary>The step: delivers the oldest finished request, if any. An error raised by its callback reaches the
    /// caller; the request has left the list already.</summary>
    public override void Update()
    {
        int index = m_Tasks.FindIndex(t => t.isDone);
        if (index < 0) return;
        var task = m_Tasks[index];
        m_Tasks.RemoveAt(index);
        task.Done();
    }

    /// <summary>A pending request and the callback that receives its result.</summary>
    public class HttpTask
    {
        readonly WebRequest m_Request;
        readonly Action<int, byte[]>? m_Callback;

        public HttpTask(WebRequest request, Action<int, byte[]>? callback)
        {
            m_Request = request;
            m_Callback = callback;
        }

        public bool isDone => m_Request.IsDone;

        /// <summary>Logs the error text (info), calls the callback with the status code and body, then releases the
        /// request. An error raised by the callback reaches the caller.</summary>
        public void Done()
        {
            try
            {
                Log.Info(m_Request.Error);
                m_Callback?.Invoke(unchecked((int)m_Request.ResponseCode), m_Request.Data);
            }
            finally
            {
                m_Request.Dispose();
            }
        }
    }
}
