using System.Net.Sockets;

namespace Skyhauler.Game.Tests.Window;

/// <summary>
/// An X display of its own that passes connections through to the test run's real X server, and refuses some
/// of them the way a troubled server does: a server that resets when its last client leaves turns away whoever
/// connects during the reset, and a server may die or fill up between two connections of the same program.
/// A refused connection is accepted and closed at once, which the X library reads as "cannot open the display".
/// </summary>
public sealed class XProxy : IDisposable
{
    /// <summary>Which connections are turned away.</summary>
    public enum Refusal
    {
        /// <summary>Every connection after the first (whether or not the first is still open).</summary>
        AllButTheFirst,
        /// <summary>Any connection within <see cref="XProxy.ResetTime"/> after the last open one closed.</summary>
        WhileResetting,
    }

    public static readonly TimeSpan ResetTime = TimeSpan.FromSeconds(2);

    readonly Refusal _refusal;
    readonly string _target, _socketPath, _lockPath;
    readonly Socket _listener;
    readonly Thread _accepting;
    readonly object _gate = new();
    int _open, _accepted;
    DateTime _lastLeft = DateTime.MinValue;
    volatile bool _disposed;

    /// <summary>The DISPLAY value that reaches this proxy.</summary>
    public string Display { get; }
    /// <summary>Connections accepted and passed through, and those turned away.</summary>
    public int Forwarded { get; private set; }
    public int Refused { get; private set; }

    /// <param name="realDisplay">the DISPLAY of the X server behind the proxy (a local one, ":N")</param>
    public XProxy(string realDisplay, Refusal refusal)
    {
        _refusal = refusal;
        _target = $"/tmp/.X11-unix/X{DisplayNumber(realDisplay)}";
        // A display number is claimed as X servers claim one: by creating its lock file, which another server
        // then finds taken (it holds this process's id, alive while the proxy is).
        int n = 700;
        for (; ; n++)
        {
            if (n > 999) throw new InvalidOperationException("no free X display number from 700 to 999");
            if (File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            try
            {
                using var lockFile = new FileStream($"/tmp/.X{n}-lock", FileMode.CreateNew, FileAccess.Write);
                lockFile.Write(System.Text.Encoding.ASCII.GetBytes($"{Environment.ProcessId,10}\n"));
                break;
            }
            catch (IOException) { }
        }
        _lockPath = $"/tmp/.X{n}-lock";
        _socketPath = $"/tmp/.X11-unix/X{n}";
        Display = $":{n}";
        _listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        _listener.Bind(new UnixDomainSocketEndPoint(_socketPath));
        _listener.Listen(16);
        _accepting = new Thread(Accept) { IsBackground = true, Name = "x proxy" };
        _accepting.Start();
    }

    static int DisplayNumber(string display)
    {
        string s = display.StartsWith("unix:", StringComparison.Ordinal) ? display[4..] : display;
        if (!s.StartsWith(':')) throw new ArgumentException($"not a local display: {display}");
        s = s[1..];
        int dot = s.IndexOf('.');
        return int.Parse(dot < 0 ? s : s[..dot], System.Globalization.CultureInfo.InvariantCulture);
    }

    void Accept()
    {
        while (!_disposed)
        {
            Socket client;
            try { client = _listener.Accept(); }
            catch (SocketException) { return; }
            catch (ObjectDisposedException) { return; }
            bool refuse;
            lock (_gate)
            {
                refuse = _refusal switch
                {
                    Refusal.AllButTheFirst => _accepted > 0,
                    _ => _open == 0 && DateTime.UtcNow - _lastLeft < ResetTime,
                };
                _accepted++;
                if (refuse) Refused++;
                else { Forwarded++; _open++; }
            }
            if (refuse) { client.Close(); continue; }
            var server = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            try { server.Connect(new UnixDomainSocketEndPoint(_target)); }
            catch (SocketException) { client.Close(); server.Dispose(); Left(); continue; }
            _ = Task.Run(() => Pump(client, server));
        }
    }

    async Task Pump(Socket client, Socket server)
    {
        using (client)
        using (server)
        {
            var up = Copy(client, server);
            var down = Copy(server, client);
            await Task.WhenAny(up, down);
            try { client.Shutdown(SocketShutdown.Both); } catch (SocketException) { }
            try { server.Shutdown(SocketShutdown.Both); } catch (SocketException) { }
        }
        Left();
    }

    static async Task Copy(Socket from, Socket to)
    {
        var buffer = new byte[64 * 1024];
        try
        {
            while (true)
            {
                int n = await from.ReceiveAsync(buffer, SocketFlags.None);
                if (n == 0) return;
                await to.SendAsync(buffer.AsMemory(0, n), SocketFlags.None);
            }
        }
        catch (SocketException) { }
        catch (ObjectDisposedException) { }
    }

    void Left()
    {
        lock (_gate)
        {
            _open--;
            if (_open == 0) _lastLeft = DateTime.UtcNow;
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _listener.Close();
        try { File.Delete(_socketPath); } catch (IOException) { }
        try { File.Delete(_lockPath); } catch (IOException) { }
    }
}
