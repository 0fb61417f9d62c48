using System.Net.Sockets;

namespace Parkway.Desktop.Tests.Support;

/// <summary>
/// A stand-in X display that passes connections through to the real local one at $DISPLAY and can
/// refuse or cut the later ones, or all of them at once: a display that goes away while a program
/// starts or runs.
/// </summary>
public sealed class FlakyDisplay : IDisposable
{
    private readonly Socket _listener;
    private readonly string _socketPath;
    private readonly string _realPath;
    private readonly Func<int, long?> _serverBytes;
    private readonly List<Socket> _open = new();
    private int _connections;

    /// <param name="serverBytes">For the n-th connection (from 0), how many bytes of the server's replies get through
    /// before it is cut: null for all, 0 to refuse it at once.</param>
    public FlakyDisplay(Func<int, long?> serverBytes)
    {
        _serverBytes = serverBytes;
        _realPath = RealSocketPath() ?? throw new InvalidOperationException("no local X display at $DISPLAY");
        int number = 300;
        while (File.Exists($"/tmp/.X11-unix/X{number}") || File.Exists($"/tmp/.X{number}-lock")) number++;
        Number = number;
        _socketPath = $"/tmp/.X11-unix/X{number}";
        _listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        _listener.Bind(new UnixDomainSocketEndPoint(_socketPath));
        _listener.Listen(16);
        new Thread(AcceptLoop) { IsBackground = true }.Start();
    }

    public int Number { get; }
    public string Name => $":{Number}";

    /// <summary>The socket of the real display at $DISPLAY when it is a local one, else null.</summary>
    public static string? RealSocketPath()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (display is null || !display.StartsWith(':')) return null;
        var number = display[1..].Split('.')[0];
        var path = $"/tmp/.X11-unix/X{number}";
        return File.Exists(path) ? path : null;
    }

    /// <summary>Breaks every connection made so far, as a display that dies.</summary>
    public void CutAll()
    {
        lock (_open)
        {
            foreach (var s in _open) Close(s);
            _open.Clear();
        }
    }

    public void Dispose()
    {
        _listener.Close();
        CutAll();
        try { File.Delete(_socketPath); } catch (IOException) { }
    }

    private void AcceptLoop()
    {
        while (true)
        {
            Socket client;
            try { client = _listener.Accept(); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { return; }
            long? allowed = _serverBytes(_connections++);
            if (allowed == 0)
            {
                Close(client);
                continue;
            }
            var server = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            server.Connect(new UnixDomainSocketEndPoint(_realPath));
            lock (_open) _open.AddRange([client, server]);
            new Thread(() => Pump(server, client, allowed)) { IsBackground = true }.Start();
            new Thread(() => Pump(client, server, null)) { IsBackground = true }.Start();
        }
    }

    private static void Pump(Socket from, Socket to, long? limit)
    {
        var buffer = new byte[65536];
        long passed = 0;
        try
        {
            while (true)
            {
                int n = from.Receive(buffer);
                if (n == 0) break;
                if (limit is long max && passed + n > max) n = (int)(max - passed);
                if (n > 0) to.Send(buffer, 0, n, SocketFlags.None);
                passed += n;
                if (limit is long m && passed >= m) break;
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        Close(from);
        Close(to);
    }

    private static void Close(Socket s)
    {
        try { s.Shutdown(SocketShutdown.Both); } catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        s.Close();
    }
}
