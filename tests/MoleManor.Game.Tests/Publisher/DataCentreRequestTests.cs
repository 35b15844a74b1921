/*
 * Sends the ad limits' request for remote switches to a loopback HTTP server and checks the query,
 * the switch values read from the answer and the log. A test starts a server, passes its port to
 * DataCentre.Configure, calls OnInit and then pumps frames in RunUntilAnswered, which takes the
 * logged outcome as the sign that the request is over. The timeout, the address and the switch
 * values are reached through static members, so the constructor sets the timeout anew for each
 * test.
 */
using System.Text;
using MoleManor.Engine.Hosting;
using MoleManor.Engine.Logging;
using MoleManor.Game.Publisher;
using MoleManor.Publisher.Ads;
using MoleManor.Publisher.Platform;

namespace MoleManor.Game.Tests.Publisher;

public sealed class DataCentreRequestTests : IDisposable
{
    private readonly EngineHost _host;
    private readonly CaptureLogSink _log = new();

    public DataCentreRequestTests()
    {
        _host = GameTestHost.Create();
        // The loopback server answers at once, however busy the machine: only a limit that long counts a
        // slow answer as a failure (the game's own 5 s is for a real network).
        DataCentre.Timeout = TimeSpan.FromSeconds(30);
        _host.RunFrames(1);
    }

    public void Dispose()
    {
        _host.Dispose();
        _log.Dispose();
    }

    private static AdParameters Parameters(string pkg = "com.example.game", string channel = "desktop") =>
        new() { HKT_PKG = pkg, Changle = channel };

    // Runs frames until the request's routine has logged its outcome (the answer comes from another thread).
    private void RunUntilAnswered()
    {
        // Real time, not game time, because the answer comes over a socket. Sixty seconds is twice
        // the request's own limit, so a request that times out still logs its error before this
        // gives up.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (!_log.Messages.Any(m => m.StartsWith("请求返回: ", StringComparison.Ordinal) || m.StartsWith("请求错误: ", StringComparison.Ordinal)))
        {
            Assert.True(DateTime.UtcNow < deadline, "the request never finished");
            _host.RunFrames(1);
            Thread.Sleep(2);
        }
        // One more frame lets the routine finish whatever it does after writing the log line,
        // before the test reads the switches.
        _host.RunFrames(1);
    }

    /// <summary>
    /// Throws unless exactly one error line was logged, so a failure reported twice is caught too.
    /// </summary>
    private string Error => _log.Lines.Single(l => l.Message.StartsWith("请求错误: ", StringComparison.Ordinal) && l.Level == LogLevel.Error).Message;

    [Fact]
    public void AGoodAnswerSetsTheSwitchAndTheStrategyFollowsIt()
    {
        // The digits after GG and GD become the switch values: GG3 gives 3 and GD1 gives 1,
        // whatever surrounds them.
        using var server = new LoopbackHttpServer(200, Encoding.UTF8.GetBytes("x#GG3GD1&1"));
        DataCentre.Configure("127.0.0.1", server.Port);
        var limit = new VexOppoRpkAdLimit();
        Assert.False(limit.CanShowOtherNative());

        limit.OnInit(Parameters(), Array.Empty<DateOnly>());
        RunUntilAnswered();

        Assert.Contains("请求返回: x#GG3GD1&1", _log.Messages);
        Assert.Equal(3, VexOppoRpkAdLimit.getGGType);
        Assert.Equal(1, VexOppoRpkAdLimit.GD);
        Assert.True(limit.CanShowOtherNative());
        // The closing space is part of the check: it ends the request target, so no further
        // parameter can follow yys.
        Assert.StartsWith("GET /api/index/params?pkm=com.example.game&canshu=desktop&url=new&yys=yd ", server.RequestLines.Single());
    }

    [Fact]
    public void EveryQueryValueArrivesEncodedAndDecodesToWhatWasSent()
    {
        using var server = new LoopbackHttpServer(200, Encoding.UTF8.GetBytes("GG2"));
        DataCentre.Configure("127.0.0.1", server.Port);
        // Each special character would damage an unencoded query: '&' starts a new pair, '#' a
        // fragment, the space ends the target, and '=' would cut the value when the pairs are
        // split below. The channel would even add a second url pair.
        const string pkg = "a&b#c d=鼹鼠";
        const string channel = "渠道 1&url=evil";
        new VexOppoRpkAdLimit().OnInit(Parameters(pkg, channel), Array.Empty<DateOnly>());
        RunUntilAnswered();

        // A request line is method, target and version parted by spaces, so element 1 is the
        // target.
        string target = server.RequestLines.Single().Split(' ')[1];
        string query = target[(target.IndexOf('?') + 1)..];
        string[] pairs = query.Split('&');
        Assert.Equal(new[] { "pkm", "canshu", "url", "yys" }, pairs.Select(p => p.Split('=')[0]));
        Assert.Equal(pkg, Uri.UnescapeDataString(pairs[0].Split('=')[1]));
        Assert.Equal(channel, Uri.UnescapeDataString(pairs[1].Split('=')[1]));
        Assert.DoesNotContain('#', target);
        Assert.DoesNotContain(' ', target);
        Assert.All(target, c => Assert.True(c < 128, "only ASCII goes on the wire"));
        Assert.Equal(2, VexOppoRpkAdLimit.getGGType);
    }

    /// <summary>
    /// The first column picks the server in the switch below, the second is a piece of the error
    /// text expected for it. "refused" has no arm of its own and falls to the null server.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "500", "HTTP 500" },
        { "refused", "ConnectionError" },
        { "timeout", "no answer within 0.3 s" },
        { "10 MB body", "more than 65536" },
        { "Content-Length: banana", "not well-formed HTTP" },
        { "NUL in a header", "not well-formed HTTP" },
        { "two lengths", "not well-formed HTTP" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void AFailedRequestIsLoggedAsAnErrorAndTheSwitchStaysOff(string failure, string errorText)
    {
        // Only the server that never answers waits out the limit; the others fail at once, however busy the machine.
        if (failure == "timeout")
            DataCentre.Timeout = TimeSpan.FromSeconds(0.3);
        // The canned bodies contain GG2 or GG9, so reading a switch from a failed answer would
        // show as a value other than 0. The text x#GG2&1 is 7 bytes long, which leaves the NUL, or
        // the second length of 3, as the only thing wrong in those heads.
        LoopbackHttpServer? server = failure switch
        {
            "500" => new LoopbackHttpServer(500, Encoding.UTF8.GetBytes("GG9")),
            "timeout" => new LoopbackHttpServer(200, Array.Empty<byte>(), answer: false),
            "10 MB body" => new LoopbackHttpServer(200, BigBody()),
            "Content-Length: banana" => new LoopbackHttpServer(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: banana\r\nConnection: close\r\n\r\nx#GG2&1")),
            "NUL in a header" => new LoopbackHttpServer(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nX-Note: a\0b\r\nContent-Length: 7\r\nConnection: close\r\n\r\nx#GG2&1")),
            "two lengths" => new LoopbackHttpServer(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 7\r\nContent-Length: 3\r\nConnection: close\r\n\r\nx#GG2&1")),
            _ => null,
        };
        using (server)
        {
            // Without a server the request goes to a port just released, so the connection is
            // refused.
            DataCentre.Configure("127.0.0.1", server?.Port ?? LoopbackHttpServer.ClosedPort());
            var limit = new VexOppoRpkAdLimit();
            limit.OnInit(Parameters(), Array.Empty<DateOnly>());
            RunUntilAnswered();

            Assert.Contains(errorText, Error);
            Assert.DoesNotContain(_log.Messages, m => m.StartsWith("请求返回: ", StringComparison.Ordinal));
            Assert.Equal(0, VexOppoRpkAdLimit.getGGType);
            Assert.False(limit.CanShowOtherNative());
        }
    }

    [Fact]
    public void ABinaryAnswerIsLoggedAsAShortLineWithItsControlCharactersEscaped()
    {
        // The fixed seed gives the same noise on each run. The text then overwrites the first nine
        // bytes, putting a switch, an escape sequence and a NUL at the start.
        byte[] body = new byte[2118];
        new Random(7).NextBytes(body);
        "GG2\u001b[31m\0"u8.CopyTo(body);
        using var server = new LoopbackHttpServer(200, body);
        DataCentre.Configure("127.0.0.1", server.Port);
        new VexOppoRpkAdLimit().OnInit(Parameters(), Array.Empty<DateOnly>());
        RunUntilAnswered();

        string line = _log.Messages.Single(m => m.StartsWith("请求返回: ", StringComparison.Ordinal));
        Assert.StartsWith("请求返回: GG2\\u001b[31m\\u0000", line);
        // The body is 2118 bytes, so a line under 300 characters must have been shortened.
        Assert.True(line.Length < 300, line);
        Assert.DoesNotContain(line, c => char.IsControl(c));
        Assert.Contains(" characters)", line);
        Assert.Equal(2, VexOppoRpkAdLimit.getGGType); // the switch itself is read from the whole body
    }

    [Theory]
    [InlineData("\r\n")]
    [InlineData("\n")]
    public void AWellFormedHeadIsTakenWhateverItsLineEndsAndWhateverBytesItsBodyHolds(string lineEnd)
    {
        byte[] body = [.. "GG2"u8, 0x00, 0x1b, 0x07, 0xff];
        // The two empty strings at the end make join add two line ends after the last header,
        // which is the blank line that closes the head.
        string head = string.Join(lineEnd, "HTTP/1.1 200 OK", "Content-Type: application/octet-stream", $"Content-Length: {body.Length}", "Connection: close", "", "");
        using var server = new LoopbackHttpServer([.. Encoding.ASCII.GetBytes(head), .. body]);
        DataCentre.Configure("127.0.0.1", server.Port);
        new VexOppoRpkAdLimit().OnInit(Parameters(), Array.Empty<DateOnly>());
        RunUntilAnswered();

        Assert.DoesNotContain(_log.Messages, m => m.StartsWith("请求错误: ", StringComparison.Ordinal));
        Assert.Equal(2, VexOppoRpkAdLimit.getGGType);
    }

    /// <summary>
    /// 10,485,760 bytes, 160 times the 65536 named in the expected error, with no digit before the
    /// very last byte.
    /// </summary>
    private static byte[] BigBody()
    {
        var body = new byte[10 * 1024 * 1024];
        Array.Fill(body, (byte)'G');
        body[^1] = (byte)'9';
        return body;
    }

    [Fact]
    public void WithoutADataCentreNothingIsAskedAndOneLineSaysSo()
    {
        // No Configure call comes first, so there is no address to ask and CanShowTreasure must
        // answer from a switch of 0.
        var limit = new VexVivoRpkADLimit();
        limit.OnInit(Parameters(), Array.Empty<DateOnly>());
        _host.RunFrames(5);

        Assert.Single(_log.Messages, m => m.Contains("remote ad switches stay 0", StringComparison.Ordinal));
        Assert.DoesNotContain(_log.Messages, m => m.StartsWith("请求", StringComparison.Ordinal));
        Assert.False(limit.CanShowTreasure());
        Assert.Contains("Dorn_AD_Frame Block +  Treasure 0", _log.Messages);
    }

    [Fact]
    public void TheFrameGoesOnWhileTheAnswerIsOutstanding()
    {
        // The limit far outlasts thirty frames, so neither an answer nor a timeout is due. A
        // request that blocked the frame would end in a timeout and log an error, which the last
        // assertion would catch.
        DataCentre.Timeout = TimeSpan.FromSeconds(30);
        using var server = new LoopbackHttpServer(200, Array.Empty<byte>(), answer: false);
        DataCentre.Configure("127.0.0.1", server.Port);
        new VexOppoRpkAdLimit().OnInit(Parameters(), Array.Empty<DateOnly>());
        long before = _host.Time.FrameCount;
        _host.RunFrames(30);
        Assert.Equal(before + 30, _host.Time.FrameCount);
        Assert.DoesNotContain(_log.Messages, m => m.StartsWith("请求", StringComparison.Ordinal));
    }
}
