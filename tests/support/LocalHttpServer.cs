using System.Net;
using System.Net.Sockets;

namespace Tests.Support;

/// <summary>An HTTP server on 127.0.0.1 and a free port; each request runs the handler on its own task.</summary>
public sealed class LocalHttpServer : IDisposable
{
    readonly HttpListener m_Listener = new();
    readonly CancellationTokenSource m_Stop = new();
    readonly Func<HttpListenerContext, CancellationToken, Task> m_Handle;

    public LocalHttpServer(Func<HttpListenerContext, CancellationToken, Task> handle)
    {
        m_Handle = handle;
        Port = FreePort();
        m_Listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        m_Listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>A port nothing listens on at the moment it is returned.</summary>
    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    async Task AcceptLoop()
    {
        while (!m_Stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try { context = await m_Listener.GetContextAsync(); }
            catch (Exception) when (m_Stop.IsCancellationRequested) { return; }
            _ = Task.Run(() => Serve(context));
        }
    }

    async Task Serve(HttpListenerContext context)
    {
        try
        {
            await m_Handle(context, m_Stop.Token);
            context.Response.Close();
        }
        catch (Exception)
        {
            // The client went away or the server stopped: the tests look at the client's side.
            try { context.Response.Abort(); } catch (ObjectDisposedException) { }
        }
    }

    public void Dispose()
    {
        m_Stop.Cancel();
        m_Listener.Close();
    }
}
