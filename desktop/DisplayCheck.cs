using System.Globalization;
using System.Net.Sockets;

namespace Desktop;

/// <summary>Checks, before the window library is asked for a window, that the X server DISPLAY names accepts
/// connections: the window library does not survive an unreachable display. Only the server's socket is tried,
/// so nothing of Xlib is loaded ahead of the window library.</summary>
internal static class DisplayCheck
{
    const string Advice = "use --headless, or a virtual screen (xvfb-run -a, or ./run with DISPLAY unset)";

    /// <summary>Fails with ShellStartException when DISPLAY is unset or names a server that cannot be reached.
    /// A DISPLAY of a form it does not know is left to the window library.</summary>
    public static void Require()
    {
        if (!OperatingSystem.IsLinux()) return;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            throw new ShellStartException($"no window can be opened: DISPLAY is not set; {Advice}");
        int colon = display.LastIndexOf(':');
        var numberText = colon < 0 ? "" : display[(colon + 1)..].Split('.')[0];
        if (!int.TryParse(numberText, NumberStyles.None, CultureInfo.InvariantCulture, out var number)) return;
        var host = display[..colon];
        if (!Reachable(host, number))
            throw new ShellStartException($"no window can be opened: the display DISPLAY={display} cannot be reached; {Advice}");
    }

    static bool Reachable(string host, int number)
    {
        try
        {
            if (host is "" or "unix")
            {
                // The server's socket file, or the same name in the abstract namespace.
                var path = $"/tmp/.X11-unix/X{number}";
                return Connects(new UnixDomainSocketEndPoint(path))
                    || Connects(new UnixDomainSocketEndPoint("\0" + path));
            }
            using var client = new TcpClient();
            return client.ConnectAsync(host, 6000 + number).Wait(TimeSpan.FromSeconds(2)) && client.Connected;
        }
        catch (Exception e) when (e is SocketException or AggregateException or ArgumentException) { return false; }
    }

    static bool Connects(UnixDomainSocketEndPoint endpoint)
    {
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            socket.Connect(endpoint);
            return true;
        }
        catch (SocketException) { return false; }
    }
}
