using System.Net;
using System.Net.Sockets;
using System.Text;

namespace MoleManor.Game.Tests.Publisher;

/// <summary>
/// A one-purpose HTTP server on 127.0.0.1 for the data-centre tests: it answers every request with the
/// given status and body (or holds the connection without answering), and keeps each request line it
/// read. Stopped by Dispose, through its own listener and task.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;
    private readonly List<string> _requestLines = new();

    public LoopbackHttpServer(int status, byte[] body, bool answer = true)
    {
        _listener.Start();
        _loop = Task.Run(() => ServeAsync(status, body, answer, raw: null));
    }

    /// <summary>A server that answers every request with exactly these bytes (status line, headers and all), then closes.</summary>
    public LoopbackHttpServer(byte[] rawAnswer)
    {
        _listener.Start();
        _loop = Task.Run(() => ServeAsync(0, [], answer: true, rawAnswer));
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public IReadOnlyList<string> RequestLines
    {
        get
        {
            lock (_requestLines)
                return _requestLines.ToArray();
        }
    }

    /// <summary>A port on which nothing listens (it was bound a moment ago and released).</summary>
    public static int ClosedPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private async Task ServeAsync(int status, byte[] body, bool answer, byte[]? raw)
    {
        var held = new List<TcpClient>();
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                TcpClient client = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false);
                held.Add(client);
                NetworkStream stream = client.GetStream();
                string head = await ReadHeadAsync(stream).ConfigureAwait(false);
                lock (_requestLines)
                    _requestLines.Add(head.Split("\r\n")[0]);
                if (!answer)
                    continue;
                string header = $"HTTP/1.1 {status} {(status == 200 ? "OK" : "Error")}\r\nContent-Type: text/plain; charset=utf-8\r\n" +
                                $"Content-Length: {body.Length}\r\nConnection: close\r\n\r\n";
                try
                {
                    await stream.WriteAsync(raw ?? Encoding.ASCII.GetBytes(header), _stop.Token).ConfigureAwait(false);
                    if (raw is null)
                        await stream.WriteAsync(body, _stop.Token).ConfigureAwait(false);
                }
                catch (IOException)
                {
                    // The client gave up reading (a body over its cap).
                }
                client.Dispose();
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (ObjectDisposedException)
        {
        }
        finally
        {
            foreach (TcpClient c in held)
                c.Dispose();
        }
    }

    private static async Task<string> ReadHeadAsync(NetworkStream stream)
    {
        var head = new StringBuilder();
        var one = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && head.Length < 16384)
        {
            if (await stream.ReadAsync(one).ConfigureAwait(false) == 0)
                break;
            head.Append((char)one[0]);
        }
        return head.ToString();
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        try
        {
            _loop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
        _stop.Dispose();
    }
}
