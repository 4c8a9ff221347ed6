using System.Net.Sockets;

namespace Ironvale.App;

/// <summary>
/// Looks for the X display before the window library is asked to open one: a missing or unreachable display
/// makes the native side crash (a segfault) instead of failing, so the run ends here with a reason.
/// </summary>
public static class DisplayProbe
{
    const string Hint = "run under xvfb-run, or use --headless";

    /// <summary>Why no window can open on this machine, or null (always null where there is no X11 to check).</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(display)) return $"No display (DISPLAY is not set): {Hint}.";
        return Reachable(display) ? null : $"The display '{display}' cannot be reached: {Hint}.";
    }

    /// <summary>":N", "unix:N", "host:N[.screen]" or a socket path ("/tmp/.X11-unix/X0", as some systems set it).</summary>
    static bool Reachable(string display)
    {
        try
        {
            if (display.StartsWith('/')) return Connect(new UnixDomainSocketEndPoint(display.Split(':')[0]));
            int colon = display.LastIndexOf(':');
            if (colon < 0) return false;
            string host = display[..colon];
            string number = display[(colon + 1)..].Split('.')[0];
            if (!int.TryParse(number, out int n) || n < 0 || n > 65535 - 6000) return false;
            if (host is "" or "unix")
                return Connect(new UnixDomainSocketEndPoint($"/tmp/.X11-unix/X{n}")) || (host == "" && ConnectTcp("localhost", 6000 + n));
            return ConnectTcp(host, 6000 + n);
        }
        catch (Exception e) when (e is SocketException or ArgumentException or IOException) { return false; }
    }

    static bool Connect(UnixDomainSocketEndPoint endPoint)
    {
        try
        {
            using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            s.Connect(endPoint);
            return true;
        }
        catch (SocketException) { return false; }
    }

    static bool ConnectTcp(string host, int port)
    {
        try
        {
            using var client = new TcpClient();
            var pending = client.BeginConnect(host, port, null, null);
            if (!pending.AsyncWaitHandle.WaitOne(TimeSpan.FromSeconds(2))) return false;
            client.EndConnect(pending);
            return client.Connected;
        }
        catch (SocketException) { return false; }
    }
}
