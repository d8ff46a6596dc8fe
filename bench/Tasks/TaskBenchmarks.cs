using BenchmarkDotNet.Attributes;
using Engine;
using Halvorn.GameCore.BriskTasks;

namespace Bench.Tasks;

/// <summary>
/// Continuation chains and awaited procedures on the task library against the same shapes on
/// TaskCompletionSource/Task (continuations run synchronously, no context), and the cost of
/// polling 100 pending delays for one frame.
/// </summary>
[MemoryDiagnoser]
public class TaskBenchmarks
{
    private static readonly Action s_step = static () => { };
    private static readonly Action<Task> s_taskStep = static _ => { };

    [Benchmark]
    public IBriskTask BriskChainOfThree()
    {
        var source = new BriskTaskCompletionSource();
        var last = source.Task.Then(s_step).Then(s_step).Then(s_step);
        source.Resolve();
        return last;
    }

    [Benchmark(Baseline = true)]
    public Task TaskChainOfThree()
    {
        var source = new TaskCompletionSource();
        var last = source.Task
            .ContinueWith(s_taskStep, TaskContinuationOptions.ExecuteSynchronously)
            .ContinueWith(s_taskStep, TaskContinuationOptions.ExecuteSynchronously)
            .ContinueWith(s_taskStep, TaskContinuationOptions.ExecuteSynchronously);
        source.SetResult();
        return last;
    }

    private static async IBriskTask BriskProcedure(IBriskTask wait) => await wait;

    private static async Task TaskProcedure(Task wait) => await wait;

    [Benchmark]
    public IBriskTask BriskAwaitPending()
    {
        var source = new BriskTaskCompletionSource();
        var procedure = BriskProcedure(source.Task);
        source.Resolve();
        return procedure;
    }

    [Benchmark]
    public Task TaskAwaitPending()
    {
        var source = new TaskCompletionSource();
        var procedure = TaskProcedure(source.Task);
        source.SetResult();
        return procedure;
    }

    private HeadlessHost _host = null!;

    [GlobalSetup(Target = nameof(FrameWith100PendingDelays))]
    public void Setup()
    {
        _host = new HeadlessHost();
        for (var i = 0; i < 100; i++) BriskTasksUtilitys.Delay(TimeSpan.FromDays(3650));
        _host.RunFrames(10);
    }

    [GlobalCleanup(Target = nameof(FrameWith100PendingDelays))]
    public void Cleanup() => _host.Dispose();

    /// <summary>One frame of the headless engine with 100 delays that stay pending.</summary>
    [Benchmark]
    public int FrameWith100PendingDelays()
    {
        _host.Frame();
        return _host.Engine.Dispatcher.PendingCount;
    }
}
