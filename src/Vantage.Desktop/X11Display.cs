using System.Globalization;
using System.Net.Sockets;

namespace Vantage.Desktop;

/// <summary>
/// Finds out whether an X server listens where DISPLAY points, before the window library starts: with
/// no server there it does not fail cleanly but takes the process down. Only a connection is made, in
/// managed code, and it is held until the window is open: a server whose last client leaves resets
/// itself, and a window opened during that reset fails just the same.
/// </summary>
internal static class X11Display
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(3);

    /// <summary>A connection to the display's server, to hold while the window opens; null, with the reason, when none answers.</summary>
    public static IDisposable? Connect(string display, out string problem)
    {
        problem = "no X server answers there";
        int colon = display.LastIndexOf(':');
        string host = colon < 0 ? "" : display[..colon];
        string rest = colon < 0 ? "" : display[(colon + 1)..];
        int dot = rest.IndexOf('.', StringComparison.Ordinal);
        if (colon < 0 || !int.TryParse(dot < 0 ? rest : rest[..dot], NumberStyles.None, CultureInfo.InvariantCulture, out int number) || number > 59535)
        {
            problem = "not an X display name (HOST:NUMBER)";
            return null;
        }
        // A socket path of its own (as some systems hand out) is left to the window library.
        if (host.StartsWith('/')) return Nothing.Instance;
        try
        {
            if (host is "" or "unix")
            {
                string path = "/tmp/.X11-unix/X" + number.ToString(CultureInfo.InvariantCulture);
                // The socket file, else the same name in the abstract namespace.
                return ConnectUnix(path) ?? ConnectUnix("\0" + path);
            }
            var tcp = new TcpClient();
            if (tcp.ConnectAsync(host.Trim('[', ']'), 6000 + number).Wait(Patience)) return tcp;
            tcp.Dispose();
            return null;
        }
        catch (Exception e) when (e is SocketException or AggregateException or ArgumentException)
        {
            return null;
        }
    }

    private static Socket? ConnectUnix(string path)
    {
        var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            s.Connect(new UnixDomainSocketEndPoint(path));
            return s;
        }
        catch (SocketException)
        {
            s.Dispose();
            return null;
        }
    }

    private sealed class Nothing : IDisposable
    {
        public static readonly Nothing Instance = new();

        public void Dispose() { }
    }
}
