using Core.Tests.Support;
using Engine;
using Halvorn.GameCore.BriskTasks;
using Halvorn.GameCore.Network;

namespace Core.Tests.Network;

public sealed class HttpConnectionTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LocalHttpServer _server = new();
    private readonly EngineHttpConnection _connection = new();

    public void Dispose()
    {
        _server.Dispose();
        _host.Dispose();
    }

    private HttpResponse Run(HttpRequest request)
    {
        var task = _connection.RegisterRequest(request, CancellationToken.None);
        Frames.Settle(_host, task);
        Assert.Equal(BriskTaskStatus.Resolved, task.Status);
        return task.Result;
    }

    [Fact]
    public void PostPutsHeadersAndTextBodyOnTheWireAndResolvesWithTheAnswer()
    {
        _server.Respond = _ => new Answer(201, "{\"ok\": 1}", "application/json; charset=utf-8");
        var request = new HttpRequest("POST", _server.BaseUrl + "/event?x=1", new TextBody("héllo"));
        request.Headers.TryAddWithoutValidation("X-Trace", "abc");

        var response = Run(request);

        var got = Assert.Single(_server.Received);
        Assert.Equal("POST", got.Method);
        Assert.Equal("/event?x=1", got.PathAndQuery);
        Assert.Equal("text/plain; charset=utf-8", got.ContentType);
        Assert.Equal("abc", got.Headers["X-Trace"]);
        Assert.Equal("héllo"u8.ToArray(), got.Bytes);
        Assert.Equal(201, response.StatusCode);
        Assert.True(response.IsSuccessStatusCode);
        Assert.Same(request, response.Request);
        Assert.Null(response.ReasonPhrase);
        Assert.Equal("{\"ok\": 1}", HttpUtils.AsyncContentAsText(response));
        Assert.False(HttpUtils.HasByteContent(response));
        Assert.Null(HttpUtils.HttpErrorMessage(response));
        Assert.Equal("application/json; charset=utf-8", response.Headers.GetFirstValue("Content-Type"));
        // The body has the answer's headers too, and what is added later comes after them.
        response.Body!.Headers.TryAddWithoutValidation("X-Later", "1");
        var bodyHeaders = response.Body.Headers.Select(h => h.Key).ToList();
        Assert.Equal(response.Headers.Select(h => h.Key).Append("X-Later"), bodyHeaders);
        Assert.Contains("Content-Type", bodyHeaders, StringComparer.OrdinalIgnoreCase);
        Assert.Equal(0, _connection.ExecutingRequestCount);
    }

    [Fact]
    public void ErrorStatusResolvesAndNamesTheStatusWithTheTransportText()
    {
        _server.Respond = _ => new Answer(404, "nope");
        var response = Run(new HttpRequest("POST", _server.BaseUrl + "/missing", new TextBody("x")));

        Assert.Equal(404, response.StatusCode);
        Assert.False(response.IsSuccessStatusCode);
        Assert.Equal("nope", HttpUtils.AsyncContentAsText(response));
        Assert.Equal("NotFound: " + response.ReasonPhrase, HttpUtils.HttpErrorMessage(response));
        Assert.False(string.IsNullOrEmpty(response.ReasonPhrase));
    }

    [Fact]
    public void RefusedConnectionResolvesWithStatusZero()
    {
        var response = Run(new HttpRequest("POST", $"http://127.0.0.1:{LocalHttpServer.FreePort()}/", new TextBody("x")));

        Assert.Equal(0, response.StatusCode);
        Assert.Equal("0: " + EngineWebRequest.ErrorConnect, HttpUtils.HttpErrorMessage(response));
    }

    [Fact]
    public void HeadHasNoBodyAndAnEmptyBodySendsNoUpload()
    {
        var head = Run(new HttpRequest("HEAD", _server.BaseUrl + "/h"));
        Assert.Null(head.Body);

        Run(new HttpRequest("POST", _server.BaseUrl + "/empty", new TextBody("")));
        var empty = _server.Received.Last();
        Assert.Empty(empty.Bytes);
        Assert.Null(empty.ContentType);
    }

    [Fact]
    public void AlreadyCancelledTokenRejectsAtOnceWithoutARequest()
    {
        var task = _connection.RegisterRequest(new HttpRequest("POST", _server.BaseUrl + "/", new TextBody("x")), new CancellationToken(true));

        Assert.Equal(BriskTaskStatus.Rejected, task.Status);
        Assert.IsType<TaskCanceledException>(task.Error);
        Assert.Equal(0, _connection.ExecutingRequestCount);
        _host.RunFrames(3);
        Assert.Empty(_server.Received);
    }

    [Fact]
    public void CancellingByTokenOrAllRejectsAndIgnoresTheLateCompletion()
    {
        _server.Respond = _ => new Answer(200, "late", DelayMs: 300);
        using var cts = new CancellationTokenSource();
        var byToken = _connection.RegisterRequest(new HttpRequest("POST", _server.BaseUrl + "/a", new TextBody("x")), cts.Token);
        var byAll = _connection.RegisterRequest(new HttpRequest("POST", _server.BaseUrl + "/b", new TextBody("x")), CancellationToken.None);
        Frames.Pump(_host, () => _server.Received.Count == 2);

        cts.Cancel();
        Assert.Equal(BriskTaskStatus.Rejected, byToken.Status);
        Assert.IsType<TaskCanceledException>(byToken.Error);
        Assert.Equal(BriskTaskStatus.Pending, byAll.Status);

        _connection.CancelAllRequests();
        Assert.IsType<TaskCanceledException>(byAll.Error);
        Assert.Equal(0, _connection.ExecutingRequestCount);

        // The aborted transfers still complete on the dispatcher; that must change nothing.
        _host.RunFrames(20);
        Assert.Equal(BriskTaskStatus.Rejected, byToken.Status);
        Assert.Equal(BriskTaskStatus.Rejected, byAll.Status);
    }

    [Fact]
    public void CancellingAfterTheResponseChangesNothing()
    {
        using var cts = new CancellationTokenSource();
        var task = _connection.RegisterRequest(new HttpRequest("POST", _server.BaseUrl + "/", new TextBody("x")), cts.Token);
        Frames.Settle(_host, task);
        cts.Cancel();
        Assert.Equal(BriskTaskStatus.Resolved, task.Status);
    }

    [Fact]
    public void RequestTimeoutIsWholeSecondsOnTheEngineClockAndGivesStatusZero()
    {
        _server.Respond = _ => new Answer { Hang = true };
        var connection = new EngineHttpConnection(new HttpSettings(TimeSpan.FromSeconds(1.9)));
        var task = connection.RegisterRequest(new HttpRequest("POST", _server.BaseUrl + "/", new TextBody("x")), CancellationToken.None);
        // Frames that leave the clock where it is: only the advance below can end the request.
        _host.FrameDuration = TimeSpan.Zero;
        _host.Clock.Advance(TimeSpan.FromSeconds(0.999));
        Frames.Pump(_host, () => _server.Received.Count == 1);
        Assert.Equal(BriskTaskStatus.Pending, task.Status);
        _host.Clock.Advance(TimeSpan.FromMilliseconds(1));
        Frames.Settle(_host, task);

        Assert.Equal(0, task.Result.StatusCode);
        Assert.Equal(EngineWebRequest.ErrorTimeout, task.Result.ReasonPhrase);
        Assert.Equal(0, connection.ExecutingRequestCount);
    }
}
