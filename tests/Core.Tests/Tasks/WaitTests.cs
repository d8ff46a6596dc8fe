using Engine;
using Halvorn.GameCore.BriskTasks;

namespace Core.Tests.Tasks;

public sealed class WaitTests : HostedTest
{
    [Fact]
    public void DelayResolvesOnTheFirstPollAtOrAfterItsEnd()
    {
        var delay = BriskTasksUtilitys.Delay(1000);
        Frame(500);
        Frame(499);
        Assert.Equal(BriskTaskStatus.Pending, delay.Status);
        Frame(1);
        Assert.Equal(BriskTaskStatus.Resolved, delay.Status);
        Frame(16);
        Assert.Equal(0, Host.Engine.Dispatcher.PendingCount);

        Assert.Equal(BriskTaskStatus.Resolved, BriskTasksUtilitys.Delay(0).Status);
        var negative = Assert.Throws<ArgumentException>("time", () => BriskTasksUtilitys.Delay(-1));
        Assert.StartsWith("Time can not be negative", negative.Message);
    }

    [Fact]
    public void FinishedDelaysAndWaitsAreNotHeldByTheirToken()
    {
        using var firing = new CancellationTokenSource();
        var finished = StartAndFinish(firing.Token);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.All(finished, w => Assert.False(w.IsAlive));
        firing.Cancel();
    }

    // Apart, so no local of the test keeps the tasks alive.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private WeakReference[] StartAndFinish(CancellationToken token)
    {
        var done = false;
        IBriskTask[] tasks = [BriskTasksUtilitys.Delay(TimeSpan.FromMilliseconds(10), token), BriskTasksUtilitys.WaitWhile(() => !done, token)];
        Frame(16);
        done = true;
        Frame(16);
        Assert.All(tasks, t => Assert.Equal(BriskTaskStatus.Resolved, t.Status));
        return [.. tasks.Select(t => new WeakReference(t))];
    }

    [Fact]
    public void MovingTheWallClockMovesTheEnd()
    {
        var late = BriskTasksUtilitys.Delay(TimeSpan.FromSeconds(10));
        var early = BriskTasksUtilitys.Delay(TimeSpan.FromSeconds(10));
        Host.Clock.SetUtcNow(Host.Clock.GetUtcNow() - TimeSpan.FromMinutes(1));
        Frame(16);
        Assert.Equal(BriskTaskStatus.Pending, late.Status);
        Host.Clock.SetUtcNow(Host.Clock.GetUtcNow() + TimeSpan.FromMinutes(2));
        Frame(16);
        Assert.Equal(BriskTaskStatus.Resolved, late.Status);
        Assert.Equal(BriskTaskStatus.Resolved, early.Status);
    }

    [Fact]
    public void CancellingRejectsAtOnceAndACancelledTokenGetsTheSharedTask()
    {
        using var cts = new CancellationTokenSource();
        var delay = BriskTasksUtilitys.Delay(1000, cts.Token);
        var wait = BriskTasksUtilitys.WaitWhile(() => true, cts.Token);
        cts.Cancel();
        Assert.IsType<TaskCanceledException>(delay.Error);
        Assert.IsType<TaskCanceledException>(wait.Error);
        Frame(16);
        Assert.Equal(0, Host.Engine.Dispatcher.PendingCount);

        Assert.Same(BriskTasksUtilitys.CanceledTask, BriskTasksUtilitys.Delay(5, cts.Token));
        Assert.Same(BriskTasksUtilitys.CanceledTask, BriskTasksUtilitys.Delay(TimeSpan.Zero, cts.Token));
        Assert.Same(BriskTasksUtilitys.CanceledTask, BriskTasksUtilitys.WaitWhile(() => true, cts.Token));
        Assert.IsType<TaskCanceledException>(BriskTasksUtilitys.CanceledTask.Error);
        Assert.Equal(BriskTaskStatus.Resolved, BriskTasksUtilitys.CompletedTask.Status);
    }

    [Fact]
    public void WaitWhileAsksNowThenOncePerFrame()
    {
        var asked = 0;
        var open = BriskTasksUtilitys.WaitWhile(() => ++asked < 3);
        Assert.Equal(1, asked);
        Frame(16);
        Assert.Equal(BriskTaskStatus.Pending, open.Status);
        Frame(16);
        Assert.Equal(BriskTaskStatus.Resolved, open.Status);
        Assert.Equal(3, asked);

        var atOnce = BriskTasksUtilitys.WaitWhile(() => false);
        Assert.Equal(BriskTaskStatus.Resolved, atOnce.Status);
        Assert.Equal(0, Host.Engine.Dispatcher.PendingCount);

        var calls = 0;
        var error = new InvalidDataException("third");
        var raising = BriskTasksUtilitys.WaitWhile(() => ++calls < 3 ? true : throw error);
        Frame(16);
        Frame(16);
        Assert.Same(error, raising.Error);

        var missing = Assert.Throws<ArgumentNullException>("condition", () => BriskTasksUtilitys.WaitWhile(null!));
        Assert.StartsWith("Condition is null", missing.Message);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 1)]
    [InlineData(false, 2)]
    [InlineData(true, 2)]
    public void ConditionThatCancelsItsOwnWaitLeavesItCancelled(bool answer, int cancelOnCall)
    {
        using var cts = new CancellationTokenSource();
        var calls = 0;
        var wait = BriskTasksUtilitys.WaitWhile(() =>
        {
            if (++calls < cancelOnCall) return true;
            cts.Cancel();
            return answer;
        }, cts.Token);
        if (cancelOnCall > 1) Frame(16);

        Assert.IsType<TaskCanceledException>(wait.Error);
        Assert.Equal(cancelOnCall, calls);
        Assert.Equal(0, Host.Engine.Dispatcher.PendingCount);
        Assert.Empty(Host.UnhandledErrors);
    }

    private static async IBriskTask Shoot(CancellationToken token, List<string> log)
    {
        log.Add("aim");
        await BriskTasksUtilitys.Delay(1000, token);
        log.Add("shoot");
        await BriskTasksUtilitys.Delay(500, token);
        log.Add("done");
    }

    [Fact]
    public void ProcedureResumesInsideThePollAndACancelRejectsIt()
    {
        var log = new List<string>();
        var task = Shoot(CancellationToken.None, log);
        var outer = Outer(task, log);
        Frame(1000);
        Assert.Equal(["aim", "shoot"], log);
        Frame(500);
        Assert.Equal(["aim", "shoot", "done", "outer"], log);
        Assert.Equal(BriskTaskStatus.Resolved, outer.Status);

        using var cts = new CancellationTokenSource();
        var stopped = Shoot(cts.Token, new List<string>());
        Frame(1000);
        cts.Cancel();
        Assert.IsType<TaskCanceledException>(stopped.Error);
    }

    private static async IBriskTask Outer(IBriskTask inner, List<string> log)
    {
        await inner;
        log.Add("outer");
    }

    private sealed class FakeTween : ITween
    {
        public bool IsActive { get; set; } = true;
        public bool IsComplete { get; set; }
        public bool? KilledComplete;

        public void Kill(bool complete = false)
        {
            KilledComplete = complete;
            IsActive = false;
        }
    }

    [Fact]
    public void WaitingForATween()
    {
        var finished = new FakeTween { IsActive = false, IsComplete = true };
        Assert.Equal(BriskTaskStatus.Resolved, VexTaskUtils.WaitCompleteAsync(finished, CancellationToken.None).Status);

        var running = new FakeTween();
        var wait = VexTaskUtils.WaitCompleteAsync(running, CancellationToken.None);
        Frame(16);
        Assert.Equal(BriskTaskStatus.Pending, wait.Status);
        running.IsComplete = true;
        Frame(16);
        Assert.Equal(BriskTaskStatus.Resolved, wait.Status);

        using var cts = new CancellationTokenSource();
        var cancelled = new FakeTween();
        var cancelledWait = VexTaskUtils.WaitCompleteAsync(cancelled, cts.Token);
        cts.Cancel();
        Assert.False(cancelled.KilledComplete);
        Assert.IsType<TaskCanceledException>(cancelledWait.Error);

        // A wait that ended lets go of its token: cancelling it later leaves that tween alone.
        using var firing = new CancellationTokenSource();
        var done = new FakeTween();
        var doneWait = VexTaskUtils.WaitCompleteAsync(done, firing.Token);
        done.IsComplete = true;
        Frame(16);
        Assert.Equal(BriskTaskStatus.Resolved, doneWait.Status);
        firing.Cancel();
        Assert.Null(done.KilledComplete);
    }

    [Fact]
    public void TasksAndWaitForActionAreWaitConditions()
    {
        WaitCondition task = new BriskTask();
        Assert.True(task.keepWaiting);
        var wait = new WaitForAction();
        Assert.True(wait.keepWaiting);
        wait.GetHandler()();
        Assert.False(wait.keepWaiting);
        Assert.Equal("Instruction: , event can not be null", Assert.Throws<Exception>(() => new WaitForAction<int>(null!)).Message);
    }
}
