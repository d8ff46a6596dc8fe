using Halvorn.GameCore.BriskTasks;

namespace Core.Tests.Tasks;

public class ValuedTaskTests
{
    [Fact]
    public void ValueIsReadByDoneAndKeptAfterASecondSet()
    {
        var source = new BriskTaskCompletionSource<int>();
        Assert.Equal("Cannot get result in pending status",
            Assert.Throws<InvalidOperationException>(() => source.ResultTask.Result).Message);
        var seen = new List<int>();
        source.ResultTask.Done(v => seen.Add(v));

        source.SetValue(5);
        source.ResultTask.Done(v => seen.Add(v * 10));

        Assert.Equal([5, 50], seen);
        var again = Assert.Throws<InvalidOperationException>(() => source.SetValue(6));
        Assert.Equal("Expect Task state: Pending but was: Resolved", again.Message);
        Assert.Equal(5, source.ResultTask.Result);
        Assert.Equal("Expect Task state: Pending but was: Resolved", Assert.Throws<InvalidOperationException>(source.CancelTask).Message);
    }

    [Fact]
    public void ResultOfRejectedRaisesItsErrorAndResolveGivesDefault()
    {
        var error = new Exception("e");
        Assert.Same(error, Assert.Throws<Exception>(() => BriskTasksUtilitys.GetTaskWithError<int>(error).Result));
        var task = new BriskTask<string>();
        task.Resolve();
        Assert.Null(task.Result);
        Assert.IsType<TaskCanceledException>(BriskTasksUtilitys.GetCanceledTask<int>().Error);
        Assert.Throws<ArgumentNullException>("ex", () => BriskTasksUtilitys.GetTaskWithError(null!));
    }

    [Fact]
    public void ValuedChaining()
    {
        string? seen = null;
        var thenResult = BriskTasksUtilitys.GetCompletedTask("a").ThenResult(v => seen = v);
        Assert.Equal("a", seen);
        Assert.Equal("a", thenResult.Result);

        var calls = 0;
        var caughtResolved = BriskTasksUtilitys.GetCompletedTask(7).Catch(_ => { calls++; return BriskTasksUtilitys.GetCompletedTask(1); });
        Assert.Equal(7, caughtResolved.Result);
        Assert.Equal(0, calls);

        var error = new Exception("e");
        var recovered = BriskTasksUtilitys.GetTaskWithError<int>(error).Catch(_ => BriskTasksUtilitys.GetCompletedTask(9));
        Assert.Equal(9, recovered.Result);

        Exception? observed = null;
        var mirrored = BriskTasksUtilitys.GetTaskWithError<int>(error).CatchResult(e => observed = e);
        Assert.Same(error, observed);
        Assert.Same(error, mirrored.Error);

        var text = new BriskTaskCompletionSource<string>();
        var length = text.ResultTask.Then(s => BriskTasksUtilitys.GetCompletedTask(s.Length));
        Assert.Equal(BriskTaskStatus.Pending, length.Status);
        text.SetValue("four");
        Assert.Equal(4, length.Result);

        var skipped = false;
        var rejected = BriskTasksUtilitys.GetTaskWithError<string>(error).Then(s => { skipped = true; return BriskTasksUtilitys.GetCompletedTask(s.Length); });
        Assert.False(skipped);
        Assert.Same(error, rejected.Error);

        var plainToValued = BriskTasksUtilitys.CompletedTask.Then(() => BriskTasksUtilitys.GetCompletedTask(3));
        Assert.Equal(3, plainToValued.Result);
    }

    [Fact]
    public void ValuedContinuationRefusesOutsideCompletionAndDisposesThroughItsChain()
    {
        var pending = new BriskTask<int>();
        var continuation = (BriskTask<int>)pending.Then(v => BriskTasksUtilitys.GetCompletedTask(v));
        Assert.Equal("Impossible to resolve continuation task", Assert.Throws<InvalidOperationException>(continuation.Resolve).Message);
        Assert.Equal("Impossible to set value for continuation task", Assert.Throws<InvalidOperationException>(() => continuation.SetValue(1)).Message);
        continuation.Dispose();
        Assert.IsType<ObjectDisposedException>(continuation.Error);
    }

    [Fact]
    public void SourcesCompleteTheirTasks()
    {
        var plain = new BriskTaskCompletionSource();
        plain.SetError();
        Assert.IsType<TaskRejectedException>(plain.Task.Error);

        var cancel = new BriskTaskCompletionSource<int>();
        cancel.CancelTask();
        Assert.IsType<TaskCanceledException>(cancel.ResultTask.Error);
        Assert.Throws<ArgumentNullException>("ex", () => new BriskTaskCompletionSource().SetError(null!));

        var unsafeSource = UnsafeCompletionSource<int>.Create();
        var copy = unsafeSource;
        copy.SetValue(2);
        Assert.Equal(2, unsafeSource.ResultTask.Result);
    }

    public static TheoryData<string, Action> DefaultSourceOperations => new()
    {
        { "Task", () => _ = default(UnsafeCompletionSource).Task },
        { "Resolve", () => default(UnsafeCompletionSource).Resolve() },
        { "SetError(null)", () => default(UnsafeCompletionSource).SetError(null!) },
        { "SetError()", () => default(UnsafeCompletionSource).SetError() },
        { "CancelTask", () => default(UnsafeCompletionSource).CancelTask() },
        { "ResultTask", () => _ = default(UnsafeCompletionSource<int>).ResultTask },
        { "SetValue", () => default(UnsafeCompletionSource<int>).SetValue(1) },
        { "SetError<T>(null)", () => default(UnsafeCompletionSource<int>).SetError(null!) },
    };

    [Theory]
    [MemberData(nameof(DefaultSourceOperations))]
    public void DefaultValueSourceIsRefused(string name, Action operation)
    {
        var e = Assert.Throws<InvalidOperationException>(operation);
        Assert.Equal("UnsafeCompletionSource is not initialized. You should call UnsafeCompletionSource.Create to construct it", e.Message);
        Assert.NotNull(name);
    }
}
