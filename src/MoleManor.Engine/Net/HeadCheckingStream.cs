using System.Net.Sockets;

namespace MoleManor.Engine.Net;

/// <summary>
/// A plain-HTTP connection that checks the answer's head (status line and headers) as it arrives: a
/// control character there other than the line ends and tabs (a NUL, an escape) makes the answer not
/// well-formed, and the read fails with a <see cref="MalformedHeadException"/>. The HTTP client would otherwise take such a head, silently turning a
/// NUL into a space. Each connection carries one answer (the request asks the server to close it).
/// </summary>
internal sealed class HeadCheckingStream(Stream inner) : Stream
{
    private bool _atLineStart; // the last byte (carriage returns aside) ended a line
    private bool _headDone;

    /// <summary>Opens a TCP connection to the request's host for the HTTP client; plain http gets the head check.</summary>
    public static async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken token)
    {
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(context.DnsEndPoint, token).ConfigureAwait(false);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
        var stream = new NetworkStream(socket, ownsSocket: true);
        if (context.InitialRequestMessage.RequestUri?.Scheme != Uri.UriSchemeHttp)
            return stream; // encrypted bytes: the head cannot be seen here
        return new HeadCheckingStream(stream);
    }

    private void Check(ReadOnlySpan<byte> bytes)
    {
        for (int i = 0; i < bytes.Length && !_headDone; i++)
        {
            byte b = bytes[i];
            if (b == '\n')
            {
                _headDone = _atLineStart; // an empty line ends the head (CRLF or a bare LF, as the client takes either)
                _atLineStart = true;
            }
            else if (b != '\r')
            {
                _atLineStart = false;
                if ((b < 0x20 && b != '\t') || b == 0x7F)
                    throw new MalformedHeadException($"a control character (0x{b:x2}) in its head");
            }
        }
    }

    public override int Read(Span<byte> buffer)
    {
        int n = inner.Read(buffer);
        Check(buffer[..n]);
        return n;
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        int n = await inner.ReadAsync(buffer, cancellationToken).ConfigureAwait(false);
        Check(buffer.Span[..n]);
        return n;
    }

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override void Write(ReadOnlySpan<byte> buffer) => inner.Write(buffer);
    public override void Write(byte[] buffer, int offset, int count) => inner.Write(buffer, offset, count);

    public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default) =>
        inner.WriteAsync(buffer, cancellationToken);

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        inner.WriteAsync(buffer, offset, count, cancellationToken);

    public override void Flush() => inner.Flush();
    public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);

    public override bool CanRead => true;
    public override bool CanWrite => true;
    public override bool CanSeek => false;
    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
            inner.Dispose();
        base.Dispose(disposing);
    }

    public override ValueTask DisposeAsync() => inner.DisposeAsync();
}

/// <summary>The answer's head is not well-formed HTTP; the message says why.</summary>
internal sealed class MalformedHeadException(string problem) : IOException(problem);
