using System.Globalization;
using Halvorn.GameCore.BriskTasks;

namespace Core.Tests.Tasks;

public sealed class CombinatorTests : HostedTest
{
    private static IBriskTask Failed(Exception e) => BriskTasksUtilitys.GetTaskWithError(e);

    [Fact]
    public void AllOfWaitsForEverythingAndOrdersItsErrors()
    {
        Assert.Equal(BriskTaskStatus.Resolved, BriskTasksUtilitys.WaitAll().Status);

        var e = new Exception("only");
        var single = Assert.IsType<AggregateException>(BriskTasksUtilitys.WaitAll(Failed(e)).Error);
        Assert.Same(e, Assert.Single(single.InnerExceptions));

        var s1 = new BriskTaskCompletionSource();
        var s2 = new BriskTaskCompletionSource();
        var s3 = new BriskTaskCompletionSource();
        var pending = new BriskTaskCompletionSource();
        var all = BriskTasksUtilitys.WaitAll(new List<IBriskTask> { s1.Task, s2.Task, s3.Task, pending.Task });
        Exception e1 = new("e1"), e2 = new("e2"), e3 = new("e3");
        s1.SetError(e1);
        s2.SetError(e2);
        s3.SetError(e3);
        Assert.Equal(BriskTaskStatus.Pending, all.Status);
        pending.Resolve();
        Assert.Equal([e2, e1, e3], Assert.IsType<AggregateException>(all.Error).InnerExceptions);

        var late = new BriskTaskCompletionSource();
        var resolvedAll = BriskTasksUtilitys.WaitAll(BriskTasksUtilitys.CompletedTask, late.Task);
        late.Resolve();
        Assert.Equal(BriskTaskStatus.Resolved, resolvedAll.Status);

        var lazy = new BriskTaskCompletionSource();
        var lazyAll = BriskTasksUtilitys.WaitAll(new[] { lazy.Task, BriskTasksUtilitys.CompletedTask }.Select(t => t));
        Assert.Equal(BriskTaskStatus.Pending, lazyAll.Status);
        lazy.Resolve();
        Assert.Equal(BriskTaskStatus.Resolved, lazyAll.Status);
    }

    public enum Other { Resolved, Cancelled, RejectedWithoutReason }

    [Theory]
    [InlineData(CancellationStrategy.Aggregate, Other.Cancelled, false)]
    [InlineData(CancellationStrategy.PartCancel, Other.Resolved, true)]
    [InlineData(CancellationStrategy.FullCancel, Other.Resolved, false)]
    [InlineData(CancellationStrategy.FullCancel, Other.Cancelled, true)]
    [InlineData(CancellationStrategy.PartCancel, Other.Cancelled, true)]
    [InlineData(CancellationStrategy.PartCancel, Other.RejectedWithoutReason, false)]
    public void CancellationStrategies(CancellationStrategy strategy, Other other, bool cancelled)
    {
        var otherTask = new BriskTaskCompletionSource();
        switch (other)
        {
            case Other.Resolved: otherTask.Resolve(); break;
            case Other.Cancelled: otherTask.CancelTask(); break;
            default: otherTask.SetError(); break;
        }
        var all = BriskTasksUtilitys.WaitAll(strategy, BriskTasksUtilitys.GetCanceledTask<int>(), otherTask.Task);
        if (cancelled) Assert.IsType<TaskCanceledException>(all.Error);
        else Assert.IsType<AggregateException>(all.Error);
    }

    [Fact]
    public void FirstOfTakesTheFirstToComplete()
    {
        var pending = new BriskTaskCompletionSource();
        var done = BriskTasksUtilitys.CompletedTask;
        var any = (IBriskTask<IBriskTask>)BriskTasksUtilitys.WaitAny(pending.Task, done);
        Assert.Same(done, any.Result);

        var fails = new BriskTaskCompletionSource();
        var succeeds = new BriskTaskCompletionSource();
        var first = BriskTasksUtilitys.WaitAny(new[] { succeeds.Task, fails.Task });
        var e = new Exception("first");
        fails.SetError(e);
        succeeds.Resolve();
        Assert.Same(e, first.Error);

        Assert.Equal(BriskTaskStatus.Pending, BriskTasksUtilitys.WaitAny().Status);
        var refused = (BriskTask<IBriskTask>)BriskTasksUtilitys.WaitAny(new BriskTaskCompletionSource().Task);
        Assert.Equal("Impossible to resolve WhenAnyBriskTask", Assert.Throws<InvalidOperationException>(refused.Resolve).Message);
        Assert.Equal("Impossible to reject WhenAnyBriskTask", Assert.Throws<InvalidOperationException>(() => refused.Reject(e)).Message);
        Assert.Equal("Impossible to set value for WhenAnyBriskTask", Assert.Throws<InvalidOperationException>(() => refused.SetValue(done)).Message);
    }

    [Fact]
    public void SequenceObservesInOrder()
    {
        var a = new BriskTaskCompletionSource();
        var e = new Exception("b");
        var sequence = BriskTasksUtilitys.Sequence(a.Task, Failed(e));
        Assert.Equal(BriskTaskStatus.Pending, sequence.Status);
        a.Resolve();
        Assert.Same(e, sequence.Error);

        var only = BriskTasksUtilitys.CompletedTask;
        Assert.Same(only, BriskTasksUtilitys.Sequence(only));
        Assert.Throws<InvalidOperationException>(() => BriskTasksUtilitys.Sequence());
    }

    [Fact]
    public void MissingTasksAndCollectionsAreRefused()
    {
        var allNull = Assert.Throws<ArgumentException>("tasksCollection", () => BriskTasksUtilitys.WaitAll(BriskTasksUtilitys.CompletedTask, null!));
        Assert.StartsWith("One of the tasks is null", allNull.Message);
        Assert.StartsWith("One of tasks is null", Assert.Throws<ArgumentException>("tasks", () => BriskTasksUtilitys.WaitAny((IBriskTask)null!)).Message);
        Assert.StartsWith("One of task element is null", Assert.Throws<ArgumentException>("tasksCollection", () => BriskTasksUtilitys.Sequence((IBriskTask)null!)).Message);
        Assert.Throws<ArgumentNullException>("tasksCollection", () => BriskTasksUtilitys.WaitAll((IEnumerable<IBriskTask>)null!));
        Assert.Throws<ArgumentNullException>("tasks", () => BriskTasksUtilitys.WaitAny((IEnumerable<IBriskTask>)null!));
        Assert.Throws<ArgumentNullException>("tasksCollection", () => BriskTasksUtilitys.Sequence((IEnumerable<IBriskTask>)null!));
    }

    [Fact]
    public void TimeoutFailsWithItsMessageAfterTheTime()
    {
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            Assert.Same(BriskTasksUtilitys.CompletedTask, BriskTasksUtilitys.OrTimeout(BriskTasksUtilitys.CompletedTask, 1500));

            var never = new BriskTaskCompletionSource();
            var timed = BriskTasksUtilitys.OrTimeout(never.Task, 1500);
            Frame(1499);
            Assert.Equal(BriskTaskStatus.Pending, timed.Status);
            Frame(1);
            Assert.Equal("Task timeout 1.5 s", Assert.IsType<TimeoutException>(timed.Error).Message);
            Assert.Equal(BriskTaskStatus.Pending, never.Task.Status);

            var custom = BriskTasksUtilitys.OrTimeout(new BriskTaskCompletionSource().Task, 5000, "Login");
            Frame(5000);
            Assert.Equal("Login 5 s", custom.Error!.Message);

            var valued = new BriskTaskCompletionSource<int>();
            var inTime = BriskTasksUtilitys.OrTimeout(valued.ResultTask, TimeSpan.FromSeconds(1));
            valued.SetValue(8);
            Assert.Equal(8, inTime.Result);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void CallbackTasksResolveOnce()
    {
        var resolve = BriskTasksUtilitys.CallbackTask(out var task);
        resolve();
        Assert.Equal(BriskTaskStatus.Resolved, task.Status);
        Assert.Throws<InvalidOperationException>(resolve);

        var setValue = BriskTasksUtilitys.CallbackTask<string>(out var valued);
        setValue("v");
        Assert.Equal("v", valued.Result);
        Assert.Throws<InvalidOperationException>(() => setValue("w"));
    }
}
