using System.Net.Sockets;

namespace MoleManor.Game.Tests.Smoke;

/// <summary>
/// A display in front of a real X server that lets only its first client through and refuses every
/// later one at once: the game's display check connects, and the window's own connection is refused
/// (as by a server at its client limit, or one going down). Stopped by Dispose, through its own socket.
/// </summary>
internal sealed class FirstClientOnlyDisplay : IDisposable
{
    private readonly Socket _listener;
    private readonly string _socketPath;
    private readonly string _serverPath;
    private readonly List<Socket> _open = new();
    private readonly Task _loop;

    public FirstClientOnlyDisplay(VirtualDisplay server)
    {
        _serverPath = $"/tmp/.X11-unix/X{server.Number}";
        for (int n = 400; ; n++)
        {
            Assert.True(n < 500, "no free display number for the proxy");
            string path = $"/tmp/.X11-unix/X{n}";
            if (File.Exists(path) || File.Exists($"/tmp/.X{n}-lock"))
                continue;
            var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            try
            {
                socket.Bind(new UnixDomainSocketEndPoint(path));
            }
            catch (SocketException)
            {
                socket.Dispose();
                continue;
            }
            _listener = socket;
            _socketPath = path;
            Number = n;
            break;
        }
        _listener.Listen(8);
        _loop = Task.Run(ServeAsync);
    }

    public int Number { get; }

    /// <summary>The value for DISPLAY.</summary>
    public string Name => ":" + Number;

    private async Task ServeAsync()
    {
        bool first = true;
        try
        {
            while (true)
            {
                Socket client = await _listener.AcceptAsync().ConfigureAwait(false);
                if (!first)
                {
                    client.Dispose();
                    continue;
                }
                first = false;
                var upstream = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                await upstream.ConnectAsync(new UnixDomainSocketEndPoint(_serverPath)).ConfigureAwait(false);
                lock (_open)
                    _open.AddRange([client, upstream]);
                _ = PumpAsync(client, upstream);
                _ = PumpAsync(upstream, client);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // Stopped.
        }
    }

    private static async Task PumpAsync(Socket from, Socket to)
    {
        var buffer = new byte[64 * 1024];
        try
        {
            int n;
            while ((n = await from.ReceiveAsync(buffer, SocketFlags.None).ConfigureAwait(false)) > 0)
                await to.SendAsync(buffer.AsMemory(0, n), SocketFlags.None).ConfigureAwait(false);
            to.Shutdown(SocketShutdown.Send);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // One side went away.
        }
    }

    public void Dispose()
    {
        _listener.Dispose();
        lock (_open)
        {
            foreach (Socket s in _open)
                s.Dispose();
        }
        _loop.Wait(TimeSpan.FromSeconds(5));
        File.Delete(_socketPath);
    }
}
