using Core.Tests.Support;
using Engine;
using Halvorn.GameCore.BriskTasks;
using Halvorn.GameCore.Logging;
using Halvorn.GameCore.Network;

namespace Core.Tests.Network;

[Collection("LogManager")]
public sealed class HttpLoggingTests : IDisposable, ILogHandler
{
    private readonly HeadlessHost _host = new();
    private readonly LocalHttpServer _server = new();
    private readonly List<(string Tag, LogLevel Level, string Message)> _lines = new();

    public HttpLoggingTests() => LogManager.Instance.RegisterLogHandler(this);

    public void Dispose()
    {
        LogManager.Instance.UnregisterLogHandler(this);
        _server.Dispose();
        _host.Dispose();
    }

    void ILogHandler.Init() { }

    void ILogHandler.Uninit() { }

    void ILogHandler.Log(string tag, LogLevel logLevel, string message) => _lines.Add((tag, logLevel, message));

    private string[] Send(HttpLoggerSettings? settings, Answer answer, CancellationToken token = default)
    {
        _server.Respond = _ => answer;
        var connection = new EngineHttpConnectionWithLogging(settings, null);
        var url = _server.BaseUrl + "/log";
        var task = connection.RegisterRequest(new HttpRequest("POST", url, new TextBody("ping")), token);
        if (!token.IsCancellationRequested) Frames.Settle(_host, task);
        Assert.All(_lines, l => Assert.Equal(("www►", LogLevel.Info), (l.Tag, l.Level)));
        return _lines.Select(l => l.Message).ToArray();
    }

    [Fact]
    public void RequestAndResponseLinesWithWhitespaceRemoved()
    {
        var lines = Send(null, new Answer(200, "a\nb  c d\t\te"));
        var url = _server.BaseUrl + "/log";
        Assert.Equal(new[] { url + " POST: ping", url + " DATA : abc de" }, lines);
    }

    [Theory]
    [InlineData(200, "", "DATA(Empty. Length=0)")]
    [InlineData(204, "", "DATA(binary)")] // no content type: the empty download counts as binary
    [InlineData(200, "300", "DATA(Log suppressed. Length=300)")]
    [InlineData(404, "gone", "ERROR: NotFound: HTTP/1.1 404 Not Found")]
    public void ResponseDataPart(int status, string body, string expected)
    {
        var text = body == "300" ? new string('x', 300) : body;
        var lines = Send(new HttpLoggerSettings { MaxResponseLength = 200 }, new Answer(status, text));
        Assert.Equal(_server.BaseUrl + "/log " + expected, lines[1]);
    }

    [Fact]
    public void BinaryAndSuppressedBodies()
    {
        Assert.EndsWith(" DATA(binary)", Send(null, new Answer(200, "PNG", "image/png"))[1]);
        _lines.Clear();
        var settings = new HttpLoggerSettings { ShouldSuppressBodyPredicate = r => r.StatusCode == 200 };
        Assert.EndsWith(" DATA(Log suppressed. Length=2)", Send(settings, new Answer(200, "ok"))[1]);
    }

    [Fact]
    public void ACancelledRequestWritesOnlyItsRequestLine()
    {
        var lines = Send(null, new Answer(), new CancellationToken(true));
        Assert.Equal(new[] { _server.BaseUrl + "/log POST: ping" }, lines);
    }
}
