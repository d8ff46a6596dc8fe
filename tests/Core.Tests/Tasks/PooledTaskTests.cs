using Halvorn.GameCore.BriskTasks;

namespace Core.Tests.Tasks;

public class PooledTaskTests
{
    private const string StaleStart = "This pooled task handle is stale";
    private const string UsedTwiceStart = "This pooled task has already been chained, awaited, joined or forgotten";

    [Fact]
    public void ChainRunsInOrderAndAnErrorTravelsToTheCatch()
    {
        var log = new List<string>();
        var source = PooledCompletionSource.Create();
        source.Task.Then(() => log.Add("a")).Then(() => log.Add("b")).Forget();
        Assert.Empty(log);
        source.Resolve();
        Assert.Equal(["a", "b"], log);

        var failing = PooledCompletionSource.Create();
        var error = new InvalidOperationException("failed");
        Exception? caught = null;
        var last = failing.Task
            .Then(() => log.Add("skipped"))
            .Then(() => PooledBriskTask.Resolved)
            .Catch(e =>
            {
                caught = e;
                return PooledBriskTask.Resolved;
            });
        failing.SetError(error);

        Assert.Same(error, caught);
        Assert.Equal(["a", "b"], log);
        Assert.Equal(BriskTaskStatus.Resolved, last.Status);
        last.Forget();
    }

    [Fact]
    public void ContinuationOutcomesMatchTheKeptForms()
    {
        var error = new InvalidTimeZoneException("e");
        var raised = new FormatException("raised");

        // Observing catch stays rejected with the same error; a catch of a resolved task skips its callback.
        var observed = PooledBriskTask.FromError(error).Catch(_ => { }).AsTask();
        Assert.Same(error, observed.Error);
        Exception? skippedError = null;
        var skipped = PooledBriskTask.Resolved.Catch(e => skippedError = e).AsTask();
        Assert.Equal(BriskTaskStatus.Resolved, skipped.Status);
        Assert.Null(skippedError);

        // A raising callback rejects the continuation; a followed task decides it.
        Assert.Same(raised, PooledBriskTask.Resolved.Then(new Action(() => throw raised)).AsTask().Error);
        var inner = PooledCompletionSource.Create();
        var following = PooledBriskTask.Resolved.Then(() => inner.Task).AsTask();
        Assert.Equal(BriskTaskStatus.Pending, following.Status);
        inner.SetError(error);
        Assert.Same(error, following.Error);

        // A callback returning a handle already used rejects with the used-twice error.
        var once = PooledCompletionSource.Create().Task;
        once.Forget();
        var misuse = PooledBriskTask.Resolved.Then(() => once).AsTask();
        Assert.StartsWith(UsedTwiceStart, Assert.IsType<InvalidOperationException>(misuse.Error).Message);
    }

    [Fact]
    public void HandleUsedTwiceOrAfterGoingBackToThePoolIsRefused()
    {
        var source = PooledCompletionSource.Create();
        var task = source.Task;
        task.Then(() => { }).Forget();
        AssertUsedTwice(() => task.Then(() => { }));
        AssertUsedTwice(task.Forget);

        source.Resolve();

        // The task went back to the pool when its continuation heard it: every old handle is stale,
        // even once the object serves a new source.
        var next = PooledCompletionSource.Create();
        AssertStale(() => task.Then(() => { }));
        AssertStale(() => _ = task.Status);
        AssertStale(() => task.AsTask());
        AssertStale(() => PooledBriskTask.WhenAll(task));
        AssertStale(source.Resolve);
        AssertStale(() => source.SetError(new Exception()));
        AssertStale(() => _ = source.Task);
        Assert.Equal(BriskTaskStatus.Pending, next.Task.Status);
        next.Resolve();
        Assert.Equal(BriskTaskStatus.Resolved, next.Task.Status);
        Assert.Throws<InvalidOperationException>(next.Resolve);
        next.Task.Forget();
        AssertStale(next.Resolve);

        var unset = default(PooledCompletionSource);
        var notInitialized = Assert.Throws<InvalidOperationException>(() => unset.Task);
        Assert.StartsWith("UnsafeCompletionSource is not initialized", notInitialized.Message);
    }

    [Fact]
    public async Task AwaiterUsedAfterItsTaskWentBackIsRefused()
    {
        var source = PooledCompletionSource.Create();
        var awaiter = source.Task.GetAwaiter();
        source.Resolve();
        Assert.True(awaiter.IsCompleted);
        // The awaiter's own steps, as a procedure calls them; the task has completed, nothing blocks.
#pragma warning disable xUnit1031
        awaiter.GetResult();
#pragma warning restore xUnit1031
        AssertStale(awaiter.GetResult);
        AssertStale(() => _ = awaiter.IsCompleted);

        // Awaited from a Task-based method too: the foreign awaiter path.
        var later = PooledCompletionSource.Create();
        var waiting = AwaitInTask(later.Task);
        later.Resolve();
        await waiting;
    }

    private static async Task AwaitInTask(PooledBriskTask task) => await task;

    private static async PooledBriskTask Procedure(PooledBriskTask first, PooledBriskTask second, List<string> log)
    {
        log.Add("start");
        await first;
        log.Add("after first");
        await second;
        log.Add("end");
    }

    private static async PooledBriskTask Failing(PooledBriskTask wait)
    {
        await wait;
        throw new FormatException("after wait");
    }

    private static async PooledBriskTask Immediate(bool fail)
    {
        await PooledBriskTask.Resolved;
        if (fail) throw new FormatException("at once");
    }

    [Fact]
    public void ProceduresResumeInsideTheCompletingCallAndRejectTheirTask()
    {
        var log = new List<string>();
        var first = PooledCompletionSource.Create();
        var second = PooledCompletionSource.Create();
        var procedure = Procedure(first.Task, second.Task, log).AsTask();
        Assert.Equal(["start"], log);
        first.Resolve();
        Assert.Equal(["start", "after first"], log);
        Assert.Equal(BriskTaskStatus.Pending, procedure.Status);
        second.Resolve();
        Assert.Equal(["start", "after first", "end"], log);
        Assert.Equal(BriskTaskStatus.Resolved, procedure.Status);

        var awaitedError = new InvalidTimeZoneException("awaited");
        var rejected = PooledCompletionSource.Create();
        var failing = Failing(rejected.Task).AsTask();
        rejected.SetError(awaitedError);
        Assert.Same(awaitedError, failing.Error);

        var resumedThenFailed = PooledCompletionSource.Create();
        var failed = Failing(resumedThenFailed.Task).AsTask();
        resumedThenFailed.Resolve();
        Assert.Equal("after wait", Assert.IsType<FormatException>(failed.Error).Message);

        Assert.Equal(BriskTaskStatus.Resolved, Immediate(false).Status);
        Assert.Equal("at once", Assert.IsType<FormatException>(Immediate(true).AsTask().Error).Message);
    }

    [Fact]
    public void KeptProcedureAwaitsAPooledTask()
    {
        var source = PooledCompletionSource.Create();
        var procedure = Kept(source.Task);
        source.SetError(new FormatException("kept"));
        Assert.Equal("kept", Assert.IsType<FormatException>(procedure.Error).Message);
    }

    private static async IBriskTask Kept(PooledBriskTask wait) => await wait;

    [Fact]
    public void WhenAllWaitsForEveryTaskAndRecordsErrorsAsWaitAllDoes()
    {
        var sources = Enumerable.Range(0, 3).Select(_ => PooledCompletionSource.Create()).ToArray();
        var all = PooledBriskTask.WhenAll(sources[0].Task, sources[1].Task, PooledBriskTask.Resolved, sources[2].Task).AsTask();
        var e1 = new FormatException("1");
        var e2 = new InvalidTimeZoneException("2");
        sources[1].SetError(e1);
        sources[0].SetError(e2);
        Assert.Equal(BriskTaskStatus.Pending, all.Status);
        sources[2].Resolve();
        Assert.Equal([e2, e1], Assert.IsType<AggregateException>(all.Error).InnerExceptions);

        var cancelled = PooledCompletionSource.Create();
        var resolved = PooledCompletionSource.Create();
        var partCancel = PooledBriskTask.WhenAll(CancellationStrategy.PartCancel, cancelled.Task, resolved.Task).AsTask();
        cancelled.CancelTask();
        resolved.Resolve();
        Assert.IsType<TaskCanceledException>(partCancel.Error);

        Assert.Equal(BriskTaskStatus.Resolved, PooledBriskTask.WhenAll().Status);
    }

    [Fact]
    public void JoinWithAnUnusableHandleUsesNone()
    {
        var good = PooledCompletionSource.Create();
        var used = PooledCompletionSource.Create().Task;
        used.Forget();
        AssertUsedTwice(() => PooledBriskTask.WhenAll(good.Task, used));
        AssertUsedTwice(() => PooledBriskTask.WhenAny(good.Task, used));

        // The good handle is still free to use.
        var after = good.Task.AsTask();
        good.Resolve();
        Assert.Equal(BriskTaskStatus.Resolved, after.Status);
    }

    [Fact]
    public void WhenAnyTakesTheFirstOutcomeAndOutlivesItsLateInputs()
    {
        var first = PooledCompletionSource.Create();
        var late = PooledCompletionSource.Create();
        var error = new FormatException("first");
        var race = PooledBriskTask.WhenAny(first.Task, late.Task).AsTask();
        first.SetError(error);
        Assert.Same(error, race.Error);

        // The race object is heard by its late input after its user let it go; that completion
        // must find it still the same race, not a recycled one.
        var next = PooledCompletionSource.Create();
        var nextRace = PooledBriskTask.WhenAny(next.Task).AsTask();
        late.Resolve();
        Assert.Equal(BriskTaskStatus.Pending, nextRace.Status);
        next.Resolve();
        Assert.Equal(BriskTaskStatus.Resolved, nextRace.Status);

        var resolvedFirst = PooledBriskTask.WhenAny(PooledCompletionSource.Create().Task, PooledBriskTask.Resolved);
        Assert.Equal(BriskTaskStatus.Resolved, resolvedFirst.Status);
        Assert.Equal(BriskTaskStatus.Pending, PooledBriskTask.WhenAny().Status);
    }

    [Fact]
    public void AsTaskGivesAKeptTaskThatCanBeWaitedOnMoreThanOnce()
    {
        var source = PooledCompletionSource.Create();
        var kept = source.Task.AsTask();
        var heard = 0;
        kept.Done(() => heard++).Done(() => heard++);
        source.Resolve();
        Assert.Equal(2, heard);
        Assert.Equal(BriskTaskStatus.Resolved, kept.Status);

        // Disposed while pending: rejected at once, and the pooled task's later end is quiet.
        var disposedSource = PooledCompletionSource.Create();
        var disposed = disposedSource.Task.AsTask();
        disposed.Dispose();
        Assert.IsType<ObjectDisposedException>(disposed.Error);
        disposedSource.Resolve();
        AssertStale(disposedSource.Resolve);
    }

    private static void AssertStale(Action use) =>
        Assert.StartsWith(StaleStart, Assert.Throws<InvalidOperationException>(use).Message);

    private static void AssertStale(Func<object> use) =>
        Assert.StartsWith(StaleStart, Assert.Throws<InvalidOperationException>(use).Message);

    private static void AssertUsedTwice(Action use) =>
        Assert.StartsWith(UsedTwiceStart, Assert.Throws<InvalidOperationException>(use).Message);

    private static void AssertUsedTwice(Func<object> use) =>
        Assert.StartsWith(UsedTwiceStart, Assert.Throws<InvalidOperationException>(use).Message);
}
