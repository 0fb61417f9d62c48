/*
 * Reads DISPLAY, splits it into host and number, and tries a real connection: a Unix socket for a
 * local display, TCP for a named host. Failures come back as text that WindowTestEnvironment uses
 * as the skip reason.
 */
using System.Net.Sockets;

namespace Parkway.Desktop.Tests.Support;

/// <summary>Whether an X server answers at $DISPLAY, checked by connecting to its socket.</summary>
public static class XDisplay
{
    /// <summary>Null when a window can be opened, else why not.</summary>
    public static string? UnavailableReason()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(display)) return "no X display: DISPLAY is not set";

        // [host]:number[.screen]
        int colon = display.LastIndexOf(':');
        if (colon < 0) return $"DISPLAY={display} is not of the form [host]:number";
        // For "box:1.0" the host is "box" and the number 1; the screen after the dot is dropped.
        string host = display[..colon];
        string numberPart = display[(colon + 1)..].Split('.')[0];
        if (!int.TryParse(numberPart, out int number)) return $"DISPLAY={display} has no display number";

        try
        {
            if (host is "" or "unix")
            {
                using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                s.Connect(new UnixDomainSocketEndPoint($"/tmp/.X11-unix/X{number}"));
            }
            else
            {
                using var c = new TcpClient();
                // X over TCP uses port 6000 plus the display number, so display 1 is 6001. Wait
                // returns false on a timeout but throws when the connection is refused.
                if (!c.ConnectAsync(host, 6000 + number).Wait(TimeSpan.FromSeconds(3))) return $"the X server at DISPLAY={display} does not answer";
            }
            return null;
        }
        catch (Exception e) when (e is SocketException or AggregateException or IOException)
        {
            // Wait wraps the socket error in an AggregateException; GetBaseException brings out
            // the underlying message.
            return $"the X server at DISPLAY={display} is unreachable ({e.GetBaseException().Message})";
        }
    }
}
