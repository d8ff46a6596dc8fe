using System.Text;
using Engine;
using Platform.Tests.Support;

namespace Platform.Tests.Web;

public class WebRequestTests : IDisposable
{
    private readonly LocalHttpServer _server = new(Reply);

    /// <summary>A few fixed answers by path; "/slow" never answers.</summary>
    private static Answer Reply(ReceivedRequest r) => r.Path switch
    {
        "/ok" => new Answer(200, "héllo") { Headers = new Dictionary<string, string> { ["X-Answer"] = "yes" } },
        "/echo" => new Answer(201, $"{r.Method}|{r.ContentType}|{r.Header("X-Custom")}|{r.Body}", "application/json"),
        "/missing" => new Answer(404, "nope", "text/plain"),
        "/slow" => new Answer { Hang = true },
        "/gzip" => new Answer(200, "", "text/plain; charset=utf-8") { Bytes = Gzip(Encoding.UTF8.GetBytes("héllo, inflated")), Headers = Gzipped },
        "/bomb" => new Answer(200, "", "application/json") { Bytes = s_bomb.Value, Headers = Gzipped },
        "/big" => new Answer(200, new string('x', 300_000)),
        _ => new Answer(500, "unknown path", "text/plain"),
    };
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        _host.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// Sends, waits for the transfer, checks that only the next drain completes it and that the
    /// engine counts the request in flight until then.
    /// </summary>
    private EngineWebRequest Run(EngineWebRequest request, Action? whileRunning = null)
    {
        var completions = 0;
        request.Send(_ => completions++);
        Assert.Equal(1, _host.Engine.WebRequestsInFlight);
        whileRunning?.Invoke();
        Background.Finish(request.Transport);
        Assert.False(request.IsDone);
        Assert.Equal(0, completions);
        Assert.Equal(1, _host.Engine.WebRequestsInFlight);
        _host.Frame();
        Assert.True(request.IsDone);
        Assert.Equal(1, completions);
        Assert.Equal(0, _host.Engine.WebRequestsInFlight);
        return request;
    }

    [Fact]
    public void SuccessCarriesBodyAndHeaders()
    {
        var r = Run(EngineWebRequest.Get(_server.Url("/ok")));
        Assert.Equal(200, r.ResponseCode);
        Assert.False(r.IsNetworkError);
        Assert.False(r.IsHttpError);
        Assert.Null(r.Error);
        Assert.Equal("héllo", r.Text);
        Assert.Equal(Encoding.UTF8.GetBytes("héllo"), r.Bytes);
        Assert.True(r.Download!.IsDone);
        Assert.Equal("yes", r.ResponseHeaders["X-Answer"]);
        Assert.Equal("text/plain; charset=utf-8", r.ResponseHeaders["Content-Type"]);
    }

    [Fact]
    public void UploadGoesWithItsContentTypeAndHeaders()
    {
        var request = EngineWebRequest.Post(_server.Url("/echo"), Encoding.UTF8.GetBytes("{\"a\":1}"), "application/json; charset=utf-8");
        request.SetRequestHeader("X-Custom", "first");
        request.SetRequestHeader("x-custom", "second");
        var r = Run(request);
        Assert.Equal(201, r.ResponseCode);
        Assert.Equal("POST|application/json; charset=utf-8|second|{\"a\":1}", r.Text);
    }

    [Fact]
    public void HeadRequestWithoutBufferHasNoBody()
    {
        var r = Run(new EngineWebRequest(_server.Url("/ok"), "HEAD"));
        Assert.Equal(200, r.ResponseCode);
        Assert.Null(r.Bytes);
        Assert.Null(r.Text);
        Assert.Equal("yes", r.ResponseHeaders["X-Answer"]);
    }

    private static readonly Dictionary<string, string> Gzipped = new() { ["Content-Encoding"] = "gzip" };

    // 256 MB of zeros, about a quarter of a megabyte once compressed.
    private static readonly Lazy<byte[]> s_bomb = new(() =>
    {
        using var packed = new MemoryStream();
        using (var gzip = new System.IO.Compression.GZipStream(packed, System.IO.Compression.CompressionLevel.Optimal))
        {
            var zeros = new byte[1 << 20];
            for (var i = 0; i < 256; i++) gzip.Write(zeros);
        }
        return packed.ToArray();
    });

    private static byte[] Gzip(byte[] data)
    {
        using var packed = new MemoryStream();
        using (var gzip = new System.IO.Compression.GZipStream(packed, System.IO.Compression.CompressionLevel.Fastest)) gzip.Write(data);
        return packed.ToArray();
    }

    private EngineWebRequest Limited(string path, long? wire, long? decoded)
    {
        var request = EngineWebRequest.Get(_server.Url(path));
        request.Download!.MaxTransferBytes = wire;
        request.Download.MaxBytes = decoded;
        return request;
    }

    [Fact]
    public void CompressedBodiesAreDecodedWithinTheLimits()
    {
        var r = Run(Limited("/gzip", 1000, 1000));
        Assert.Equal(200, r.ResponseCode);
        Assert.Equal("héllo, inflated", r.Text);

        var exact = Run(Limited("/big", 300_000, 300_000));
        Assert.Equal(300_000, exact.Bytes!.Length);
    }

    [Theory]
    [InlineData("/big", 299_999L, null)]
    [InlineData("/big", null, 299_999L)]
    [InlineData("/gzip", 10L, null)]
    [InlineData("/gzip", null, 10L)]
    public void BodyOverALimitFailsLikeATransportError(string path, long? wire, long? decoded)
    {
        var r = Run(Limited(path, wire, decoded));
        Assert.Equal(0, r.ResponseCode);
        Assert.True(r.IsNetworkError);
        Assert.Equal(EngineWebRequest.ErrorTooLarge, r.Error);
        Assert.Null(r.Bytes);
    }

    [Fact]
    public void AnInflatingBodyStopsAtTheLimitWithoutTakingItsSizeInMemory()
    {
        var bomb = s_bomb.Value;
        var before = GC.GetTotalAllocatedBytes(precise: true);
        var r = Run(Limited("/bomb", 2 << 20, 8 << 20));
        var allocated = GC.GetTotalAllocatedBytes(precise: true) - before;

        Assert.True(bomb.Length < 2 << 20, $"{bomb.Length} bytes on the wire");
        Assert.Equal(EngineWebRequest.ErrorTooLarge, r.Error);
        Assert.True(allocated < 96L << 20, $"{allocated >> 20} MB allocated for a body inflating to 256 MB");
    }

    [Fact]
    public void ErrorStatusSetsTheHttpErrorFlagAndKeepsTheBody()
    {
        var r = Run(EngineWebRequest.Get(_server.Url("/missing")));
        Assert.Equal(404, r.ResponseCode);
        Assert.True(r.IsHttpError);
        Assert.False(r.IsNetworkError);
        Assert.Equal("HTTP/1.1 404 Not Found", r.Error);
        Assert.Equal("nope", r.Text);
    }

    [Theory]
    [InlineData("refused", EngineWebRequest.ErrorConnect)]
    [InlineData("not-a-uri", EngineWebRequest.ErrorBadUri)]
    [InlineData("ftp://127.0.0.1/x", EngineWebRequest.ErrorBadUri)]
    public void TransportFailuresGiveStatusZeroAndTheNetworkErrorFlag(string uri, string error)
    {
        if (uri == "refused") uri = $"http://127.0.0.1:{LocalHttpServer.FreePort()}/x";
        var r = Run(EngineWebRequest.Get(uri));
        Assert.Equal(0, r.ResponseCode);
        Assert.True(r.IsNetworkError);
        Assert.False(r.IsHttpError);
        Assert.Equal(error, r.Error);
        Assert.Null(r.Text);
        Assert.False(r.Download!.IsDone);
    }

    [Fact]
    public void AParsedAddressGoesOutAsItIsAndARelativeOneIsABadAddress()
    {
        var sent = Run(new EngineWebRequest(new Uri(_server.Url("/ok")), "GET") { Download = new DownloadBuffer() });
        Assert.Equal(_server.Url("/ok"), sent.Uri);
        Assert.Equal("héllo", sent.Text);

        var relative = Run(new EngineWebRequest(new Uri("/ok", UriKind.Relative), "GET") { Download = new DownloadBuffer() });
        Assert.Equal(EngineWebRequest.ErrorBadUri, relative.Error);
        Assert.Throws<ArgumentNullException>(() => new EngineWebRequest((Uri)null!));
    }

    [Fact]
    public void TimeOutOnTheEngineClockEndsARequestThatGetsNoAnswer()
    {
        // Far longer than the background wait: only the fake clock can end it in time.
        var request = EngineWebRequest.Get(_server.Url("/slow"));
        request.TimeoutSeconds = 120;
        var r = Run(request, whileRunning: () =>
        {
            _host.Clock.Advance(TimeSpan.FromSeconds(120) - TimeSpan.FromTicks(1));
            Assert.False(request.Transport.IsCompleted);
            _host.Clock.Advance(TimeSpan.FromTicks(1));
        });
        Assert.Equal(0, r.ResponseCode);
        Assert.True(r.IsNetworkError);
        Assert.Equal(EngineWebRequest.ErrorTimeout, r.Error);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(int.MaxValue)]
    public void NoOrAnEndlessTimeOutLeavesAnAnsweredRequestAlone(int seconds)
    {
        var request = EngineWebRequest.Get(_server.Url("/ok"));
        request.TimeoutSeconds = seconds;
        var r = Run(request, whileRunning: () => _host.Clock.Advance(TimeSpan.FromDays(1)));
        Assert.Equal(200, r.ResponseCode);
        Assert.Null(r.Error);
    }

    [Fact]
    public void AbortEndsARequestInFlightAndLaterAbortsChangeNothing()
    {
        var request = EngineWebRequest.Get(_server.Url("/slow"));
        var r = Run(request, whileRunning: request.Abort);
        Assert.Equal(0, r.ResponseCode);
        Assert.True(r.IsNetworkError);
        Assert.Equal(EngineWebRequest.ErrorAborted, r.Error);

        var done = Run(EngineWebRequest.Get(_server.Url("/ok")));
        done.Abort();
        Assert.Equal(200, done.ResponseCode);
        Assert.Null(done.Error);
        Assert.Throws<InvalidOperationException>(() => done.Send());
    }

    [Fact]
    public void CompletionGoesToTheEngineThatSentTheRequest()
    {
        var request = EngineWebRequest.Get(_server.Url("/ok"));
        request.Send();
        using (var other = new HeadlessHost())
        {
            Background.Finish(request.Transport);
            other.Frame();
            Assert.False(request.IsDone);
        }
        _host.Engine.MakeCurrent();
        _host.Frame();
        Assert.True(request.IsDone);
    }
}
