using System.Text;
using Engine;

namespace Platform.Tests.Foundation;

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
        _ => new Answer(500, "unknown path", "text/plain"),
    };
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        _host.Dispose();
        _server.Dispose();
    }

    /// <summary>Sends, waits for the transfer, checks that only the next drain completes it.</summary>
    private EngineWebRequest Run(EngineWebRequest request, Action? whileRunning = null)
    {
        var completions = 0;
        request.Send(_ => completions++);
        whileRunning?.Invoke();
        Background.Finish(request.Transport);
        Assert.False(request.IsDone);
        Assert.Equal(0, completions);
        _host.Frame();
        Assert.True(request.IsDone);
        Assert.Equal(1, completions);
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
    public void TimeOutEndsARequestThatGetsNoAnswer()
    {
        var request = EngineWebRequest.Get(_server.Url("/slow"));
        request.TimeoutSeconds = 1;
        var r = Run(request);
        Assert.Equal(0, r.ResponseCode);
        Assert.True(r.IsNetworkError);
        Assert.Equal(EngineWebRequest.ErrorTimeout, r.Error);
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
