using System.Globalization;
using System.Net.Sockets;

namespace Vantage.Desktop;

/// <summary>
/// Finds out whether an X server listens where DISPLAY points, before the window library starts: with
/// no server there it does not fail cleanly but takes the process down. Only a connection is tried,
/// in managed code, so nothing of the X library is loaded or touched before the window library's own.
/// </summary>
internal static class X11Display
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(3);

    /// <summary>Null when a server answers at the display, else why not.</summary>
    public static string? Problem(string display)
    {
        int colon = display.LastIndexOf(':');
        if (colon < 0) return "not an X display name (HOST:NUMBER)";
        string host = display[..colon];
        string rest = display[(colon + 1)..];
        int dot = rest.IndexOf('.', StringComparison.Ordinal);
        if (!int.TryParse(dot < 0 ? rest : rest[..dot], NumberStyles.None, CultureInfo.InvariantCulture, out int number) || number > 59535)
            return "not an X display name (HOST:NUMBER)";
        // A socket path of its own (as some systems hand out) is taken as it is.
        if (host.StartsWith('/')) return null;
        try
        {
            if (host is "" or "unix")
            {
                string path = "/tmp/.X11-unix/X" + number.ToString(CultureInfo.InvariantCulture);
                // The socket file, else the same name in the abstract namespace.
                if (ConnectsUnix(path) || ConnectsUnix("\0" + path)) return null;
                return "no X server answers there";
            }
            using var tcp = new TcpClient();
            var connect = tcp.ConnectAsync(host.Trim('[', ']'), 6000 + number);
            if (!connect.Wait(Patience)) return "no X server answers there";
            return null;
        }
        catch (Exception e) when (e is SocketException or AggregateException or ArgumentException)
        {
            return "no X server answers there";
        }
    }

    private static bool ConnectsUnix(string path)
    {
        try
        {
            using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            s.Connect(new UnixDomainSocketEndPoint(path));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
