/*
 * Tries the display servers in turn, X11 first and Wayland second, and stops at the first that
 * accepts a connection. Each attempt opens a socket and drops it at once, so nothing is kept
 * between calls. A failed attempt leaves its explanation in the reason, and a failed Wayland
 * attempt adds to it, so the caller sees why both were ruled out.
 */
using System.Net.Sockets;

namespace Kiln;

/// <summary>
/// Finds out whether a display server is there before anything touches the window system (starting a window without
/// one aborts the process inside the native library). It connects briefly to the X server's socket named by DISPLAY,
/// or to the Wayland socket named by WAYLAND_DISPLAY.
/// </summary>
public static class DisplayProbe
{
    /// <summary>True when a display answers; otherwise <paramref name="reason"/> says what is missing.</summary>
    public static bool TryFind(out string reason)
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(display))
        {
            if (ProbeX11(display, out reason)) return true;
        }
        else
        {
            reason = "DISPLAY is not set";
        }

        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (!string.IsNullOrEmpty(wayland))
        {
            // WAYLAND_DISPLAY may be an absolute path or a bare name such as wayland-0, which is
            // looked up under XDG_RUNTIME_DIR.
            var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR") ?? "";
            var path = Path.IsPathRooted(wayland) ? wayland : Path.Combine(runtime, wayland);
            if (ConnectUnix(path))
            {
                // Clears the X11 failure text left by the first attempt.
                reason = "";
                return true;
            }

            reason += $"; the Wayland socket {path} does not answer";
        }

        return false;
    }

    private static bool ProbeX11(string display, out string reason)
    {
        // [host]:number[.screen]
        var colon = display.LastIndexOf(':');
        // The last colon is the separator, so a host may contain colons itself. For
        // "localhost:10.0" the host is "localhost", the screen suffix ".0" is cut off, and the
        // number 10 leads to TCP port 6010.
        if (colon < 0)
        {
            reason = $"DISPLAY '{display}' is not of the form host:number";
            return false;
        }

        var host = display.Substring(0, colon);
        var rest = display.Substring(colon + 1);
        var dot = rest.IndexOf('.');
        if (dot >= 0) rest = rest.Substring(0, dot);
        if (!int.TryParse(rest, out var number) || number < 0)
        {
            reason = $"DISPLAY '{display}' has no display number";
            return false;
        }

        // An empty host, as in ":0", means the local machine and its Unix socket X0.
        if (host.Length == 0 || host == "unix")
        {
            var path = $"/tmp/.X11-unix/X{number}";
            if (ConnectUnix(path))
            {
                reason = "";
                return true;
            }

            reason = $"no X server answers on {path} (DISPLAY={display})";
            return false;
        }

        try
        {
            using var client = new TcpClient();
            // The wait is limited to one second so that an unreachable host cannot hang startup. A
            // refused connection surfaces as an AggregateException from Wait, which the handler
            // below turns into the ordinary failure message.
            if (client.ConnectAsync(host, 6000 + number).Wait(TimeSpan.FromSeconds(1)) && client.Connected)
            {
                reason = "";
                return true;
            }
        }
        catch (Exception e) when (e is SocketException or AggregateException)
        {
        }

        reason = $"no X server answers at {host}:{6000 + number} (DISPLAY={display})";
        return false;
    }

    private static bool ConnectUnix(string path)
    {
        // Gives up early only when both the path and its directory are missing; otherwise the
        // connection attempt decides, because a socket file can outlive its server.
        if (!File.Exists(path) && !Directory.Exists(Path.GetDirectoryName(path) ?? "/")) return false;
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
