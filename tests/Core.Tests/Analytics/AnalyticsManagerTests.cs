/*
 * Sends analytics events through the manager and the HTTP backend to a local statistics server,
 * while reports of failures travel through the log manager to a second local server. Both paths
 * share one connection, so its count of executing requests shows when nothing is left in flight. A
 * test usually calls Send, which runs the host until the task ends, then Drain before it counts
 * arrivals, because failure reports are posted apart from the event's own task. A test that needs
 * a failing server replaces Respond before sending.
 */
using Core.Tests.Support;
using Engine;
using Halvorn.GameCore.AnalyticsSystem;
using Halvorn.GameCore.BriskTasks;
using Halvorn.GameCore.Kelvo;
using Halvorn.GameCore.Network;
using static Halvorn.GameCore.AnalyticsSystem.AnalyticsValidationRules;

namespace Core.Tests.Analytics;

/// <summary>The manager against two real servers: statistics (/event) and the log collector (/addlog).</summary>
public sealed class AnalyticsManagerTests : IDisposable
{
    /// <summary>
    /// Field initializers run from top to bottom, so the host exists before the connection and the
    /// managers, and Dispose takes it down after both servers.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly LocalHttpServer _stats = new(_ => new Answer(204));
    private readonly LocalHttpServer _logs = new(_ => new Answer(200, "accepted"));
    /// <summary>
    /// Shared by the log manager and the backend; Drain relies on this, as a post made over another
    /// connection would not show in its count.
    /// </summary>
    private readonly EngineHttpConnection _connection = new();
    private readonly KelvoManagerV2 _kelvo;
    private readonly BriskAnalyticsBackend _backend;
    private readonly AnalyticsManager _manager;

    public AnalyticsManagerTests()
    {
        _kelvo = new KelvoManagerV2(new KelvoConfig(_logs.BaseUrl + "/addlog", "proj1"), _connection);
        _backend = new BriskAnalyticsBackend(_stats.BaseUrl + "/event", _connection);
        // The holder takes project, environment and version in that order, while the posted body
        // carries project, version, env.
        _manager = new AnalyticsManager(new EventRequiredParametersHolder("proj1", "Desktop", "1.2.3"), _backend, _kelvo);
    }

    public void Dispose()
    {
        _stats.Dispose();
        _logs.Dispose();
        _host.Dispose();
    }

    private IBriskTask Send(IAnalyticsEvent e)
    {
        var task = _manager.SendEvent(e);
        // Runs the host until the task has ended, so callers can read Status or Error straight
        // from the returned task.
        Frames.Settle(_host, task);
        return task;
    }

    /// <summary>Gives late log posts time to arrive, so "exactly once" is not judged too early.</summary>
    private void Drain() => Frames.Pump(_host, () => _connection.ExecutingRequestCount == 0);

    [Fact]
    public void PostsTheCompactJsonWithRequiredAndCommonParametersInOrder()
    {
        // Writers in this list run at send time, after the required parameters are set, which is
        // why uid comes last in the body below.
        _manager.CommonEventParameters.Add(e => ((ValidatedAnalyticsEvent)e).SetUid("u-1"));
        var e = new ValidatedAnalyticsEvent("session_start");
        e.AddIntParameter("n", 3, IntPostfixTypeLimit.ui8);

        var task = Send(e);

        Assert.Equal(BriskTaskStatus.Resolved, task.Status);
        var got = Assert.Single(_stats.Received);
        Assert.Equal("POST", got.Method);
        Assert.Equal("/event", got.PathAndQuery);
        Assert.Equal("text/plain; charset=utf-8", got.ContentType);
        // The body is an array holding one event. Its keys are name plus postfix, in the order
        // they were added: type and v from the constructor, the event's own n, the three required
        // ones, then uid from the common writer.
        Assert.Equal("[{\"type\":\"session_start\",\"v\":\"2\",\"n/ui8\":3,\"project\":\"proj1\",\"version/pd16\":\"1.2.3\",\"env/pd32\":\"Desktop\",\"uid\":\"u-1\"}]", got.Body);
        Assert.Null(got.Header(AnalyticsConstants.EventIdHeader));
        Drain();
        // An accepted event leaves no trace on the log server; draining first makes the empty list
        // meaningful.
        Assert.Empty(_logs.Received);
    }

    [Fact]
    public void AnEventIdGoesInItsHeaderAndNotInTheBody()
    {
        var e = new ValidatedAnalyticsEvent("t") { EventId = "id-42" };

        Send(e);

        var got = Assert.Single(_stats.Received);
        // The header name is spelled out instead of taken from the constant, so a change of the
        // name on the wire fails here.
        Assert.Equal("id-42", got.Header("X-Event-Id"));
        Assert.Equal("[{\"type\":\"t\",\"v\":\"2\",\"project\":\"proj1\",\"version/pd16\":\"1.2.3\",\"env/pd32\":\"Desktop\"}]", got.Body);
    }

    [Fact]
    public void A503IsWrappedReportedOnceAndStartsNoErrorsEvent()
    {
        _stats.Respond = _ => new Answer(503, "busy");

        var task = Send(new ValidatedAnalyticsEvent("t"));
        Drain();

        var error = Assert.IsType<AnalyticsFailedToSendEventException>(task.Error);
        // The manager puts its own sentence in front of the backend's message, which ends with the
        // status name and the response text "busy".
        Assert.Equal("Analytics backend failed to send event! Got unexpected server responce: Status: ServiceUnavailable busy", error.Message);
        // An "errors" event for this failure would go to the same failing server and show up as a
        // second request.
        Assert.Single(_stats.Received);
        var log = Assert.Single(_logs.Received);
        Assert.Contains("type=exception", log.PathAndQuery);
        Assert.StartsWith("Analytics backend failed to send event! Got unexpected server responce: Status: ServiceUnavailable busy", log.Body);
    }

    [Fact]
    public void NoNetworkGivesStatusZeroUnlessZeroCountsAsSuccess()
    {
        // Nothing listens on the free port, so there is no HTTP status to report. The backend is
        // called directly here, hence the message lacks the manager's leading sentence.
        var dead = new BriskAnalyticsBackend($"http://127.0.0.1:{LocalHttpServer.FreePort()}/event", _connection);
        var task = dead.RegisterEvent(new ValidatedAnalyticsEvent("t"));
        Frames.Settle(_host, task);
        // The message ends in a space because the response text that would follow the status is
        // empty.
        Assert.Equal("Got unexpected server responce: Status: 0 ", task.Error!.Message);

        // The flag is changed on the existing backend, and the same unreachable address now counts
        // as delivered.
        dead.ZeroCodeIsSuccess = true;
        var accepted = dead.RegisterEvent(new ValidatedAnalyticsEvent("t"));
        Frames.Settle(_host, accepted);
        Assert.Equal(BriskTaskStatus.Resolved, accepted.Status);
    }

    [Fact]
    public void ASentErrorBecomesOneErrorsEvent()
    {
        Exception error;
        // The exception has to be really thrown, as .NET fills StackTrace only then and the stack
        // head is compared below.
        try { throw new LogTooLongException(3_000_000); } catch (LogTooLongException e) { error = e; }

        var log = _kelvo.SendException(error);
        Frames.Settle(_host, log);
        // Settling the log task is not enough: the "errors" event is a separate post that can
        // arrive later, so frames run until the statistics server has it.
        Frames.Pump(_host, () => _stats.Received.Count == 1);
        Drain();

        var body = Newtonsoft.Json.Linq.JArray.Parse(Assert.Single(_stats.Received).Body)[0];
        Assert.Equal("errors", (string?)body["type"]);
        Assert.Equal("LogTooLongException", (string?)body["subenv"]);
        Assert.Equal("Log too long to send, original size: 3000000 bytes", (string?)body["descr/longs"]);
        // The expected value is computed from the caught exception, because a stack trace depends
        // on the build and cannot be written as a literal.
        Assert.Equal(KelvoManagerBase.StackHead(error.StackTrace!), (string?)body["stack_head/pd32"]);
        Assert.Single(_logs.Received);
    }

    /// <summary>
    /// The first row is cut from 600 to 500 characters; the second, 120 characters but 240 bytes in
    /// UTF-8, stays whole.
    /// </summary>
    [Theory]
    [InlineData(600, 'x', 500)]
    [InlineData(120, 'é', 120)]
    public void ErrorDescriptionKeepsAtMost500Characters(int length, char c, int kept)
    {
        var e = new BriskAnalyticsErrorEvent().SetException(new Exception()).SetDescription(new string(c, length));
        Assert.Equal(new string(c, kept), e.EventParameters["descr"].Value);
        // An exception that was never thrown has no stack trace, which gives an empty stack head
        // and no failure.
        Assert.Equal("", e.EventParameters["stack_head"].Value);
    }

    [Fact]
    public void AThrowingCommonWriterOrASecondSendFailsThroughTheGuard()
    {
        var e = new ValidatedAnalyticsEvent("t");
        Assert.Equal(BriskTaskStatus.Resolved, Send(e).Status);
        // The first send already stored the required parameters in this event, so setting project
        // again is refused as a duplicate. The refusal comes back in the task and is not thrown
        // out of SendEvent.
        var again = Send(e);
        Assert.StartsWith("Analytics unexcpected exception! Event already has parameter Key:project", again.Error!.Message);

        _manager.CommonEventParameters.Add(_ => throw new InvalidOperationException("writer"));
        var failed = Send(new ValidatedAnalyticsEvent("t"));
        Assert.Equal("Analytics unexcpected exception! writer", failed.Error!.Message);
        Drain();
        // Just the first send got as far as the statistics server; the two failures happened
        // before posting and give one log each.
        Assert.Single(_stats.Received);
        Assert.Equal(2, _logs.Received.Count);
    }

    [Fact]
    public void ArgumentChecks()
    {
        // A null event fails the task, with the cause inside an AggregateException, while the
        // constructors below throw directly. ParamName holds the whole sentence because the
        // one-string constructor of ArgumentNullException takes a parameter name.
        Assert.Equal("analyticsEvent can not be null!", Assert.IsType<ArgumentNullException>(((AggregateException)_manager.SendEvent(null!).Error!).InnerException).ParamName);
        Assert.Equal("backend can not be null!", Assert.Throws<ArgumentNullException>(() => new AnalyticsManager(new EventRequiredParametersHolder("p", "e", "b"), null!, _kelvo)).ParamName);
        Assert.Equal("environment can not be null or empty!", Assert.Throws<ArgumentNullException>(() => new EventRequiredParametersHolder("p", "", "b")).ParamName);
        Assert.Equal("statsEndpointUrl can not be null or empty!", Assert.Throws<ArgumentNullException>(() => new BriskAnalyticsBackend("", _connection)).ParamName);
        // Waits for a report that the failed send may have started, so the servers are not
        // disposed in the middle of a request.
        Drain();
    }

    [Fact]
    public void EventFacadeReportsARefusedParameterInsteadOfRaising()
    {
        // This facade sends through the fake backend, so its own event never reaches the
        // statistics server; the log manager is the shared one.
        var facade = new AnalyticsManagerFacade(new EventRequiredParametersHolder("proj1", "Desktop", "1"), new FakeAnalyticsBackend(), _kelvo);
        var e = facade.CreateBriskAnalyticsEventFacade("t");
        e.AddIntParameter("k", 999, IntPostfixTypeLimit.ui8);
        // 999 is above 255, the largest ui8 value, so k was not stored and type and v remain.
        Assert.Equal(2, e.EventParameters.Count);
        // The status is read without running frames, which works because the fake backend finishes
        // at once.
        Assert.Equal(BriskTaskStatus.Resolved, facade.SendEvent(e).Status);
        Frames.Pump(_host, () => _logs.Received.Count == 1 && _stats.Received.Count == 1);
        Drain();
        Assert.StartsWith("Value 999 not unsigned int 8.", Assert.Single(_logs.Received).Body);
        // Both managers listen to the same sender; the facade's one sends through the fake backend,
        // the real one posts the single "errors" event.
        Assert.Contains("\"descr/longs\":\"Value 999 not unsigned int 8. Event:t parameter:k\"", Assert.Single(_stats.Received).Body);
    }

    [Fact]
    public void ManagerFacadeLogsAFailedSendAtErrorLevelThenAsAnExceptionAndReportsIt()
    {
        _stats.Respond = _ => new Answer(503, "busy");
        var lines = new List<(LogType Type, string Message)>();
        _host.Engine.Log.MessageReceived += (message, _, type) => lines.Add((type, message));
        var facade = new AnalyticsManagerFacade(new EventRequiredParametersHolder("proj1", "Desktop", "1"), _backend, _kelvo);

        var task = facade.SendEvent(facade.CreateBriskAnalyticsEventFacade("t"));
        Frames.Settle(_host, task);
        Drain();

        var error = Assert.IsType<AnalyticsFailedToSendEventException>(task.Error);
        // The order matters: the error line comes before the exception line, and both contain the
        // wrapper's message.
        Assert.Equal(new[] { LogType.Error, LogType.Exception }, lines.Select(l => l.Type));
        Assert.All(lines, l => Assert.Contains(error.Message, l.Message));
        // The manager reports the wrapper once and the facade once more; neither starts an "errors" event.
        Assert.Equal(2, _logs.Received.Count);
        Assert.Single(_stats.Received);
    }

    [Fact]
    public void BuilderWiresHttpsProductionAndASharedConnection()
    {
        _host.Engine.GetService<ApplicationFacts>().Version = "4.5.6";
        var builder = new AnalyticsManagerBuilder();
        builder.BuildProductionAnalyticsManager("proj1");
        Assert.IsType<EngineHttpConnection>(builder.HttpManager);
        Assert.Equal("2", builder.KelvoManager!.Version);
        // Only the scheme and the path endings of the endpoints are checked, so a change of host
        // does not break this test.
        Assert.StartsWith("https://", AnalyticsConstants.StatsSendEndpointProd);
        Assert.EndsWith("/event", AnalyticsConstants.StatsSendEndpointDev);
        Assert.EndsWith("/addlog", KelvoConsts.KELVO_DEVELOPER_ENDPOINT);
    }
}
