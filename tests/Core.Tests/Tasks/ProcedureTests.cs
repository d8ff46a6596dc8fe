using Engine;
using Halvorn.GameCore.BriskTasks;

namespace Core.Tests.Tasks;

public sealed class ProcedureTests : HostedTest
{
    private static async IBriskTask NeverWaits(List<string> log)
    {
        log.Add("body");
        await BriskTasksUtilitys.CompletedTask;
        log.Add("after");
    }

    private static async IBriskTask RaisesAtOnce()
    {
        await BriskTasksUtilitys.CompletedTask;
        throw new FormatException("first segment");
    }

    private static async IBriskTask WaitsTwice(IBriskTask a, IBriskTask b, List<string> log)
    {
        log.Add("start");
        await a;
        log.Add("after a");
        await b;
        log.Add("after b");
    }

    private static async IBriskTask<int> Adds(IBriskTask<int> a, IBriskTask<int> b) => await a + await b;

    private static async IBriskTask Awaits(IBriskTask inner, List<string> log, string name)
    {
        await inner;
        log.Add(name);
    }

    [Fact]
    public void ProcedureThatNeverPausesCompletesDuringTheCallWithAPlainTask()
    {
        var log = new List<string>();
        var task = NeverWaits(log);
        Assert.Equal(BriskTaskStatus.Resolved, task.Status);
        Assert.Equal(["body", "after"], log);
        Assert.Equal(typeof(BriskTask<BriskTaskMethodBuilder.VoidResult>), task.GetType());

        var failed = RaisesAtOnce();
        Assert.Equal("first segment", Assert.IsType<FormatException>(failed.Error).Message);
    }

    [Fact]
    public void ProcedureThatWaitsTwiceUsesOneStateMachineTaskAndResumesInsideCompletion()
    {
        var a = new BriskTaskCompletionSource();
        var b = new BriskTaskCompletionSource();
        var log = new List<string>();

        var task = WaitsTwice(a.Task, b.Task, log);
        Assert.Equal(BriskTaskStatus.Pending, task.Status);
        Assert.Equal(typeof(BriskTaskMethodBuilder<>.AsyncStateMachineTask<>), task.GetType().GetGenericTypeDefinition());
        var watcher = Awaits(task, log, "watcher");

        a.Resolve();
        Assert.Equal(["start", "after a"], log);
        b.Resolve();
        Assert.Equal(["start", "after a", "after b", "watcher"], log);
        Assert.Equal(BriskTaskStatus.Resolved, task.Status);
        Assert.Equal(BriskTaskStatus.Resolved, watcher.Status);
    }

    [Fact]
    public void AwaitedRejectionIsRaisedAtTheWaitPointAndRejectsTheProcedure()
    {
        var error = new InvalidDataException("e");
        var log = new List<string>();
        var atOnce = Awaits(BriskTasksUtilitys.GetTaskWithError(error), log, "never");
        Assert.Same(error, atOnce.Error);

        var source = new BriskTaskCompletionSource();
        var later = Awaits(source.Task, log, "never");
        source.SetError(error);
        Assert.Same(error, later.Error);
        Assert.Empty(log);
    }

    [Fact]
    public void ValuedProcedureProducesItsValue()
    {
        var a = new BriskTaskCompletionSource<int>();
        var sum = Adds(a.ResultTask, BriskTasksUtilitys.GetCompletedTask(2));
        a.SetValue(40);
        Assert.Equal(42, sum.Result);
    }

    private static async BriskFireAndForget FireAndForget(IBriskTask wait)
    {
        await wait;
        throw new ApplicationException("escaped");
    }

    [Fact]
    public void FireAndForgetErrorReachesTheUnhandledErrorHandler()
    {
        var source = new BriskTaskCompletionSource();
        _ = FireAndForget(source.Task);
        Assert.Empty(Host.UnhandledErrors);
        source.Resolve();
        Assert.Equal("escaped", Assert.Single(Host.UnhandledErrors).Message);
    }

    private static async void AsyncVoid(IBriskTask wait)
    {
        await wait;
        throw new ApplicationException("void escaped");
    }

    [Fact]
    public void AsyncVoidErrorReachesTheHandlerAtTheNextDrain()
    {
        Host.Engine.MakeCurrent(); // the test runner installs its own synchronization context
        var source = new BriskTaskCompletionSource();
        AsyncVoid(source.Task);
        source.Resolve();
        Host.Frame();
        Assert.Equal("void escaped", Assert.Single(Host.UnhandledErrors).Message);
    }

    [Fact]
    public void RethrowErrorSurfacesInTheRejectingCallUnlessCancelIsIgnored()
    {
        var cancelled = new BriskTaskCompletionSource();
        BriskTasksUtilitys.RethrowError(cancelled.Task, ignoreCancel: true);
        cancelled.CancelTask();

        var failed = new BriskTaskCompletionSource();
        BriskTasksUtilitys.RethrowError(failed.Task, ignoreCancel: true);
        var error = new InvalidDataException("e");
        Assert.Same(error, Assert.Throws<InvalidDataException>(() => failed.SetError(error)));

        var loud = new BriskTaskCompletionSource();
        loud.CancelTask();
        Assert.Throws<TaskCanceledException>(() => BriskTasksUtilitys.RethrowError(loud.Task, ignoreCancel: false));
    }
}
