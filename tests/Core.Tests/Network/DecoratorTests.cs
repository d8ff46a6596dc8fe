/*
 * Tests the building blocks that wrap or manage network connections: a limiter on parallel
 * requests, a manager that matches responses to requests by id, a timeout module driven by ticks,
 * and a filter that narrows a connection to one message type. The limiter runs over real HTTP to a
 * local server, and its tests pump frames through the headless host until the tasks settle. The
 * others use small hand-driven fakes, so each test decides when a response, a tick or a clock
 * change happens and can check the result right after the call.
 */
using Core.Tests.Support;
using Engine;
using Halvorn.GameCore.BriskTasks;
using Halvorn.GameCore.Network;

namespace Core.Tests.Network;

public sealed class RequestCountLimiterTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// The 50 ms delay keeps a request open long enough for a second one to overlap it if the
    /// limiter let it through.
    /// </summary>
    private readonly LocalHttpServer _server = new(_ => new Answer(200, "ok", DelayMs: 50));

    public void Dispose()
    {
        _server.Dispose();
        _host.Dispose();
    }

    private HttpRequest Post(string path) => new("POST", _server.BaseUrl + path, new TextBody(path));

    [Fact]
    public void MaximumOneSendsThreeRequestsOneAfterAnotherInArrivalOrder()
    {
        var limiter = new RequestCountLimiter<HttpRequest, HttpResponse>(new EngineHttpConnection(), 1);
        // ToArray registers all three at once. Without it the lazy query would register again on
        // each later enumeration of tasks.
        var tasks = new[] { "/1", "/2", "/3" }.Select(p => limiter.RegisterRequest(Post(p), CancellationToken.None)).ToArray();
        // The first request takes the only slot during registration, before any frame is pumped;
        // the other two queue.
        Assert.Equal(1, limiter.RunningRequests);
        Assert.Equal(2, limiter.PendingRequests);

        var maxSeen = 0;
        Frames.Pump(_host, () =>
        {
            // Requests that reached the server minus those already resolved gives the number in
            // flight at this poll. The peak must stay at 1.
            maxSeen = Math.Max(maxSeen, _server.Received.Count - tasks.Count(t => t.Status == BriskTaskStatus.Resolved));
            return tasks.All(t => t.Status != BriskTaskStatus.Pending);
        });

        Assert.All(tasks, t => Assert.Equal(BriskTaskStatus.Resolved, t.Status));
        Assert.Equal(new[] { "/1", "/2", "/3" }, _server.Received.Select(r => r.PathAndQuery));
        Assert.Equal(new[] { "/1", "/2", "/3" }, tasks.Select(t => t.Result.Request!.Uri.AbsolutePath));
        Assert.Equal(1, maxSeen);
        Assert.Equal(0, limiter.RunningRequests);
    }

    [Fact]
    public void AWaitingRequestCancelledByItsTokenNeverGoesDown()
    {
        var limiter = new RequestCountLimiter<HttpRequest, HttpResponse>(new EngineHttpConnection(), 1);
        using var cts = new CancellationTokenSource();
        var first = limiter.RegisterRequest(Post("/1"), CancellationToken.None);
        var waiting = limiter.RegisterRequest(Post("/2"), cts.Token);
        var third = limiter.RegisterRequest(Post("/3"), CancellationToken.None);

        cts.Cancel();
        // The waiting task is rejected inside Cancel, with no frame pumped. Its place in the queue
        // must not block "/3", which runs once "/1" is done.
        Assert.IsType<TaskCanceledException>(waiting.Error);
        Frames.Pump(_host, () => third.Status != BriskTaskStatus.Pending);

        Assert.Equal(BriskTaskStatus.Resolved, first.Status);
        Assert.Equal(new[] { "/1", "/3" }, _server.Received.Select(r => r.PathAndQuery));
    }

    [Fact]
    public void CancelAllRequestsRejectsWaitingAndRunningRequests()
    {
        var limiter = new RequestCountLimiter<HttpRequest, HttpResponse>(new EngineHttpConnection(), 1);
        var running = limiter.RegisterRequest(Post("/1"), CancellationToken.None);
        var waiting = limiter.RegisterRequest(Post("/2"), CancellationToken.None);

        // Both tasks are settled and both counters are back at 0 when the call returns, again
        // without pumping.
        limiter.CancelAllRequests();

        Assert.IsType<TaskCanceledException>(running.Error);
        Assert.IsType<TaskCanceledException>(waiting.Error);
        Assert.Equal(0, limiter.RunningRequests);
        Assert.Equal(0, limiter.PendingRequests);
    }

    [Fact]
    public void ConstructionChecks()
    {
        Assert.Throws<ArgumentNullException>("decoratedConnection", () => new RequestCountLimiter<HttpRequest, HttpResponse>(null!, 1));
        // Zero is the boundary case: with no slot, no request could ever start.
        var e = Assert.Throws<ArgumentOutOfRangeException>("maxParallelRequests", () => new RequestCountLimiter<HttpRequest, HttpResponse>(new EngineHttpConnection(), 0));
        Assert.StartsWith("Must be more then zero", e.Message);
    }
}

public class IDRequestManagerTests
{
    /// <summary>
    /// Sending only records the data and id. Nothing answers until the test calls SendResponse, so
    /// it controls the order of replies. The empty delegates let an event be raised with no
    /// subscriber.
    /// </summary>
    private sealed class Loopback : IRequestResponseConnection<int, string, string>
    {
        public readonly List<(string Data, int Id)> Sent = new();
        public event EventHandler<IDResponseEventArgs<int, string>> OnResponse = delegate { };
        public event EventHandler<IDResponseEventArgs<int, string>> OnRequest = delegate { };
        public void SendRequest(string data, int requestId) => Sent.Add((data, requestId));
        public void SendResponse(string data, int responseId) => OnResponse(this, new IDResponseEventArgs<int, string>(responseId, data));
    }

    /// <summary>
    /// Hands out the given ids in order; asking for more than were given throws an index error.
    /// </summary>
    private sealed class Ids(params int[] ids) : IRequestIdGenerator<int>
    {
        private int _next;
        public int GetId() => ids[_next++];
    }

    [Fact]
    public void ResponsesFindTheirRequestByIdAndUnknownOrCancelledIdsAreIgnored()
    {
        var connection = new Loopback();
        var manager = new IDRequestManager<int, string, string>(connection, new Ids(7, 8));
        using var cts = new CancellationTokenSource();
        var a = manager.RegisterRequest("a", CancellationToken.None);
        var b = manager.RegisterRequest("b", cts.Token);
        Assert.Equal(new[] { ("a", 7), ("b", 8) }, connection.Sent);

        cts.Cancel();
        // Id 8 was dropped by the cancellation and 99 was never issued. Both replies must pass
        // without an exception and without disturbing request 7, which is answered last.
        connection.SendResponse("late", 8);
        connection.SendResponse("stray", 99);
        connection.SendResponse("A", 7);

        Assert.Equal("A", a.Result);
        Assert.IsType<TaskCanceledException>(b.Error);
    }

    [Fact]
    public void DuplicateIdsAndCancelAll()
    {
        var manager = new IDRequestManager<int, string, string>(new Loopback(), new Ids(1, 1));
        var first = manager.RegisterRequest("a", CancellationToken.None);
        // The clash is thrown straight from RegisterRequest rather than through a returned task,
        // and the first request with id 1 stays pending.
        var e = Assert.Throws<IDDuplicationException>(() => manager.RegisterRequest("b", CancellationToken.None));
        Assert.Equal("_idGenerator generates same id twice", e.Message);
        Assert.IsType<ArgumentException>(e.InnerException);

        manager.CancelAllRequests();
        // Cancelling all requests here rejects with RequestCanceledException, whereas a request's
        // own token gives TaskCanceledException.
        Assert.IsType<RequestCanceledException>(first.Error);
    }
}

public class TimeoutModuleTests
{
    private sealed class Ticks : ITickProvider
    {
        public event EventHandler OnTick = delegate { };
        public void Tick() => OnTick(this, EventArgs.Empty);
    }

    private sealed class Clock : IDateProvider
    {
        public DateTime Now = new(2026, 1, 1);
        public DateTime GetCurrentTime() => Now;
    }

    /// <summary>
    /// The limit is inclusive: 999 of 1000 ms does not fire, 1000 does. A timeout of 0 fires on the
    /// first tick, and a clock that moved back by 5 ms counts as a timeout instead of extending the
    /// wait.
    /// </summary>
    [Theory]
    [InlineData(1000, 999, false)]
    [InlineData(1000, 1000, true)]
    [InlineData(0, 0, true)]
    [InlineData(1000, -5, true)]
    public void FiresWhenElapsedReachesTheTimeoutAndWhenTheClockGoesBack(uint timeout, int advanceMs, bool fires)
    {
        var ticks = new Ticks();
        var clock = new Clock();
        var module = new TimeoutModule(ticks, clock) { Timeout = timeout };
        var fired = 0;
        module.OnTimeout += (_, _) => fired++;
        module.Start();

        clock.Now = clock.Now.AddMilliseconds(advanceMs);
        ticks.Tick();
        // The second tick shows that the event is raised once: firing makes the module inactive,
        // while TimeoutReached stays true.
        ticks.Tick();

        Assert.Equal(fires ? 1 : 0, fired);
        Assert.Equal(fires, module.TimeoutReached);
        Assert.Equal(!fires, module.Active);
    }

    [Fact]
    public void StateChangesAreChecked()
    {
        var clock = new Clock();
        var module = new TimeoutModule(new Ticks(), clock) { Timeout = 100 };
        Assert.Equal("Try to update TimeoutModule in passive state", Assert.Throws<InvalidOperationException>(module.UpdateTime).Message);
        module.Start();
        Assert.Equal("TimeoutModule double start attempt", Assert.Throws<InvalidOperationException>(module.Start).Message);

        clock.Now = clock.Now.AddMilliseconds(90);
        // UpdateTime restarts the count at 90 ms. After 90 more only 90 have passed since then,
        // not 180, and the last 10 reach the limit of 100. No tick is sent, so TimeoutReached must
        // compare with the clock when it is read.
        module.UpdateTime();
        clock.Now = clock.Now.AddMilliseconds(90);
        Assert.False(module.TimeoutReached);
        clock.Now = clock.Now.AddMilliseconds(10);
        Assert.True(module.TimeoutReached);

        module.Reset();
        Assert.False(module.TimeoutReached);
        Assert.False(module.Active);
    }
}

public class TypedMessageFilterTests
{
    private sealed class Connection : IDataConnection<object, object>
    {
        public readonly List<object> Sent = new();
        public event EventHandler<ErrorSourceEventArgs> OnError = delegate { };
        public event EventHandler<TransmitDataEventArgs<object>> OnDataSent = delegate { };
        public event EventHandler<TransmitDataEventArgs<object>> OnDataReceived = delegate { };
        /// <summary>
        /// Does not raise OnDataSent, so the "out" seen through the filter's OnDataSent below must
        /// be raised by the filter itself.
        /// </summary>
        public void Send(object data) => Sent.Add(data);
        public void Receive(object data) => OnDataReceived(this, new TransmitDataEventArgs<object>(data));
        public void Fail(Exception e) => OnError(this, new ErrorSourceEventArgs(e));
    }

    [Fact]
    public void PassesOnlyTheSubtypeAndReRaisesErrorsAsItself()
    {
        var baseConnection = new Connection();
        var filter = new TypedMessageFilter<object, string, object, string>(baseConnection);
        var received = new List<string>();
        var senders = new List<object?>();
        filter.OnDataReceived += (s, e) => { received.Add(e.Data); senders.Add(s); };
        filter.OnError += (s, _) => senders.Add(s);
        var sent = new List<string>();
        filter.OnDataSent += (_, e) => sent.Add(e.Data);

        // An int is not a string, so the filter drops it silently: no data event and no error.
        baseConnection.Receive(5);
        baseConnection.Receive("five");
        baseConnection.Fail(new IOException());
        filter.Send("out");

        Assert.Equal(new[] { "five" }, received);
        Assert.All(senders, s => Assert.Same(filter, s));
        // One sender comes from "five" and one from the failure. Subscribers see the filter as the
        // source, not the connection it wraps.
        Assert.Equal(2, senders.Count);
        Assert.Equal(new object[] { "out" }, baseConnection.Sent);
        Assert.Equal(new[] { "out" }, sent);
        Assert.Throws<ArgumentNullException>("data", () => filter.Send(null!));
    }
}
