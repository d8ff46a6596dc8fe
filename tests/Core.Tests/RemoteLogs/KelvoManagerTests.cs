using Core.Tests.Support;
using Engine;
using Halvorn.GameCore.AnalyticsSystem;
using Halvorn.GameCore.BriskTasks;
using Halvorn.GameCore.Kelvo;
using Halvorn.GameCore.Network;

namespace Core.Tests.RemoteLogs;

public sealed class KelvoManagerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LocalHttpServer _server = new(_ => new Answer(200, "{\"status\":\"success\"}"));
    private readonly EngineHttpConnection _connection = new();

    public void Dispose()
    {
        _server.Dispose();
        _host.Dispose();
    }

    private KelvoConfig Config => new(_server.BaseUrl + "/addlog", "proj1");

    private IBriskTask Run(IBriskTask task)
    {
        Frames.Settle(_host, task);
        return task;
    }

    [Fact]
    public void Version2PutsFieldsInTheQueryAndTheLogInATextBody()
    {
        var manager = new KelvoManagerV2(Config, _connection);
        var fields = new Dictionary<string, string> { ["device"] = "a b", ["id"] = "7" };

        var task = Run(manager.Send("error", "line1\tx\a\nline2", fields));

        Assert.Equal(BriskTaskStatus.Resolved, task.Status);
        var got = Assert.Single(_server.Received);
        Assert.Equal("POST", got.Method);
        Assert.Equal("/addlog?device=a%20b&id=7&project=proj1&type=error&v=2", got.PathAndQuery);
        Assert.Equal("text/plain; charset=utf-8", got.ContentType);
        Assert.Equal("line1x\nline2", got.Body);
        Assert.Equal(2, fields.Count);
    }

    [Fact]
    public void Version1SendsEveryFieldAndTheLogAsAFormBody()
    {
        var manager = new KelvoManagerV1(Config, _connection);
        var fields = new Dictionary<string, string> { ["device"] = "a b" };

        Run(manager.Send("warning", "x=1&y+2% é\r\n", fields));
        Run(manager.Send("warning", "again", fields));

        var first = _server.Received.First();
        Assert.Equal("/addlog", first.PathAndQuery);
        Assert.Equal("application/x-www-form-urlencoded; charset=utf-8", first.ContentType);
        Assert.Equal("device=a+b&project=proj1&type=warning&log=x%3D1%26y%2B2%25+%C3%A9%0D%0A", first.Body);
        Assert.Equal("device=a+b&project=proj1&type=warning&log=again", _server.Received.Last().Body);
        Assert.Single(fields);
    }

    [Theory]
    [InlineData(200, "ACCEPTED", true)]
    [InlineData(500, "was accepted", true)]
    [InlineData(200, "ok", false)]
    [InlineData(200, "", false)]
    public void SuccessIsJudgedByTheWordsAlone(int status, string body, bool success)
    {
        _server.Respond = _ => new Answer(status, body);
        var task = Run(new KelvoManagerV2(Config, _connection).Send("log", "text"));
        Assert.Equal(success ? BriskTaskStatus.Resolved : BriskTaskStatus.Rejected, task.Status);
        if (!success) Assert.Equal("Got unexpected server responce: " + body, Assert.IsType<UnexpectedServerResponceException>(task.Error).Message);
    }

    [Fact]
    public void Version1FailureNamesTheStatus()
    {
        _server.Respond = _ => new Answer(503, "down");
        var task = Run(new KelvoManagerV1(Config, _connection).Send("log", "text"));
        Assert.Equal("Got unexpected server responce: HTTPCode:ServiceUnavailable text: down", task.Error!.Message);

        var refused = Run(new KelvoManagerV1(new KelvoConfig($"http://127.0.0.1:{LocalHttpServer.FreePort()}/addlog", "p"), _connection).Send("log", "t"));
        Assert.Equal("Got unexpected server responce: HTTPCode:0 text: ", refused.Error!.Message);
    }

    [Theory]
    [InlineData("", "log", "logType can not be null or empty!")]
    [InlineData("t", "", "log can not be null or empty!")]
    [InlineData("t", "\a\t\u007f", "source cant be null or empty!")] // nothing left once control characters go
    public void ArgumentErrorsRejectAndPostNothing(string type, string log, string message)
    {
        var task = new KelvoManagerV2(Config, _connection).Send(type, log);
        Assert.Equal(message, Assert.IsType<ArgumentNullException>(task.Error).ParamName);
        var dup = new KelvoManagerV2(Config, _connection).Send("t", "l", new Dictionary<string, string> { ["project"] = "x" });
        Assert.IsAssignableFrom<ArgumentException>(dup.Error);
        _host.RunFrames(3);
        Assert.Empty(_server.Received);
    }

    [Fact]
    public void SendExceptionRaisesTheEventThenSendsMessageAndStackHead()
    {
        var manager = new KelvoManagerV2(Config, _connection);
        var seen = new List<(object? Sender, Exception Error)>();
        manager.OnSendException += (s, e) => seen.Add((s, e));
        var error = new InvalidOperationException("boom");

        Run(manager.SendException(error));

        Assert.Equal(manager, Assert.Single(seen).Sender);
        Assert.Equal("boom StackTrace is null", Assert.Single(_server.Received).Body);
        Assert.Contains("type=exception", Assert.Single(_server.Received).PathAndQuery);

        Exception thrown;
        try { throw new IOException("deep"); } catch (IOException e) { thrown = e; }
        var lines = thrown.StackTrace!.Split('\n');
        Assert.Equal("deep " + lines[0] + (lines.Length > 1 ? lines[1] : ""), KelvoManagerBase.GetLogFromException(thrown));
    }

    [Fact]
    public void SendCrashUsesTheCrashTypeAndEvent()
    {
        var manager = new KelvoManagerV2Facade(Config, _connection);
        var crashes = 0;
        manager.OnSendCrash += (s, _) => crashes++;
        Run(manager.SendCrash(new Exception("c")));
        Assert.Equal(1, crashes);
        Assert.Contains("type=crash", Assert.Single(_server.Received).PathAndQuery);
        Assert.Equal("2", manager.Version);
    }

    [Fact]
    public void AnOverlongLogIsCutSentAndReported()
    {
        var manager = new KelvoManagerV2(Config, _connection);
        var reported = new List<Exception>();
        manager.OnSendException += (_, e) => reported.Add(e);

        var task = Run(manager.Send("log", new string('a', 3_000_000)));

        Assert.Equal(BriskTaskStatus.Resolved, task.Status);
        Assert.Equal(512_000, Assert.Single(_server.Received).Bytes.Length);
        Assert.Equal("Log too long to send, original size: 3000000 bytes", Assert.IsType<LogTooLongException>(Assert.Single(reported)).Message);
    }

    [Theory]
    [InlineData(300_000, false, 300_000)]
    [InlineData(3_000_000, true, 170_666)]
    public void FormEncodedCut(int length, bool cuts, int expected)
    {
        Assert.Equal(cuts, KelvoManagerBase.CutStringToSizeUrlEncoded(new string('a', length), out var cut, KelvoManagerBase.MAX_LOG_BYTE_SIZE));
        Assert.Equal(expected, cut.Length);
    }

    [Theory]
    [InlineData("abcdef", 100, false, "abcdef")]
    [InlineData("abcdef", 6, false, "abcdef")]
    [InlineData("abcdef", 5, true, "a")]
    [InlineData("ééééé", 8, true, "éé")]
    public void Utf8Cut(string source, int max, bool cuts, string expected)
    {
        Assert.Equal(cuts, KelvoManagerBase.CutStringToSize(source, out var cut, max));
        Assert.Equal(expected, cut);
    }

    [Theory]
    [InlineData(false, "a\U0001F600bcdef", 8, "a")]            // the cut at 2 chars would fall between the pair's halves
    [InlineData(false, "\U0001F600\U0001F600", 7, "\U0001F600")] // one character at least: the whole pair
    [InlineData(true, "a\U0001F600bcdefghijklmnopqrstuvwxyz", 24, "a")]
    public void ACutNeverSplitsASurrogatePair(bool formEncoded, string source, int max, string expected)
    {
        Assert.True(formEncoded
            ? KelvoManagerBase.CutStringToSizeUrlEncoded(source, out var cut, max)
            : KelvoManagerBase.CutStringToSize(source, out cut, max));
        Assert.Equal(expected, cut);
    }

    [Fact]
    public void CutAndConstructionArgumentChecks()
    {
        Assert.Equal("source cant be null or empty!", Assert.Throws<ArgumentNullException>(() => KelvoManagerBase.CutStringToSize("", out _, 5)).ParamName);
        Assert.Equal("maxByteSize cant be less then 1!", Assert.Throws<ArgumentOutOfRangeException>(() => KelvoManagerBase.CutStringToSize("a", out _, 0)).ParamName);
        Assert.Equal("kelvoConfig can not be null!", Assert.Throws<ArgumentNullException>(() => new KelvoManagerV2(null!, _connection)).ParamName);
        Assert.Equal("httpManager can not be null!", Assert.Throws<ArgumentNullException>(() => new KelvoManagerV1(Config, null!)).ParamName);
        Assert.Equal("ProjectName can not be null or empty!", Assert.Throws<ArgumentNullException>(() => new KelvoConfig("http://x", "")).ParamName);
    }

    [Fact]
    public void FacadeTurnsAThrowingHandlerIntoARejection()
    {
        var facade = new KelvoManagerV1Facade(Config, _connection);
        facade.OnSendException += (_, _) => throw new InvalidOperationException("handler");
        var task = facade.SendException(new Exception("e"));
        Assert.Equal("handler", task.Error!.Message);
        Assert.Equal("1", facade.Version);
    }
}
