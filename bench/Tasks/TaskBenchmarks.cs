using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Engine;
using Halvorn.GameCore.BriskTasks;

namespace Bench.Tasks;

/// <summary>
/// Continuation chains, all-of waits, caught rejections and awaited procedures on the task
/// library against the same shapes on TaskCompletionSource/Task (continuations run
/// synchronously, no context), and the cost of polling 100 pending delays for one frame.
/// Each category has its own Task baseline, so the ratio column compares within one run.
/// The library's shapes come twice where it matters: with the class completion source and
/// with the value-type one, which costs no object of its own; the pooled forms are in the
/// other part of this class.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public partial class TaskBenchmarks
{
    private const string Chain = "Chain of three";
    private const string AllOf = "All-of-10 pending";
    private const string Caught = "Rejected chain caught";
    private const string Await = "Await pending";
    private const string Race = "Race of 10 pending";

    private static readonly Action s_step = static () => { };
    private static readonly Action<Task> s_taskStep = static _ => { };
    private static readonly Func<Exception, IBriskTask> s_recover = static _ => BriskTasksUtilitys.CompletedTask;

    [Benchmark, BenchmarkCategory(Chain)]
    public IBriskTask BriskChainOfThree()
    {
        var source = new BriskTaskCompletionSource();
        var last = source.Task.Then(s_step).Then(s_step).Then(s_step);
        source.Resolve();
        return last;
    }

    [Benchmark, BenchmarkCategory(Chain)]
    public IBriskTask BriskChainOfThreeValueSource()
    {
        var source = UnsafeCompletionSource.Create();
        var last = source.Task.Then(s_step).Then(s_step).Then(s_step);
        source.Resolve();
        return last;
    }

    [Benchmark(Baseline = true), BenchmarkCategory(Chain)]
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

    // The arrays are reused on both sides: what is measured is the sources, their tasks and the wait.
    private readonly BriskTaskCompletionSource[] _sources = new BriskTaskCompletionSource[10];
    private readonly UnsafeCompletionSource[] _valueSources = new UnsafeCompletionSource[10];
    private readonly IBriskTask[] _briskTasks = new IBriskTask[10];
    private readonly TaskCompletionSource[] _taskSources = new TaskCompletionSource[10];
    private readonly Task[] _tasks = new Task[10];

    [Benchmark, BenchmarkCategory(AllOf)]
    public IBriskTask BriskAllOfTenPending()
    {
        AllOfShapes.MakeClassSources(_sources, _briskTasks);
        var all = BriskTasksUtilitys.WaitAll(_briskTasks);
        for (var i = 0; i < 10; i++) _sources[i].Resolve();
        return all;
    }

    [Benchmark, BenchmarkCategory(AllOf)]
    public IBriskTask BriskAllOfTenPendingValueSources()
    {
        AllOfShapes.MakeValueSources(_valueSources, _briskTasks);
        var all = BriskTasksUtilitys.WaitAll(_briskTasks);
        for (var i = 0; i < 10; i++) _valueSources[i].Resolve();
        return all;
    }

    [Benchmark(Baseline = true), BenchmarkCategory(AllOf)]
    public Task TaskWhenAllTenPending() => AllOfShapes.TaskWhenAll(_taskSources, _tasks);

    [Benchmark, BenchmarkCategory(Race)]
    public IBriskTask BriskRaceOfTenPending()
    {
        AllOfShapes.MakeClassSources(_sources, _briskTasks);
        var first = BriskTasksUtilitys.WaitAny(_briskTasks);
        for (var i = 0; i < 10; i++) _sources[i].Resolve();
        return first;
    }

    [Benchmark, BenchmarkCategory(Race)]
    public IBriskTask BriskRaceOfTenPendingValueSources()
    {
        AllOfShapes.MakeValueSources(_valueSources, _briskTasks);
        var first = BriskTasksUtilitys.WaitAny(_briskTasks);
        for (var i = 0; i < 10; i++) _valueSources[i].Resolve();
        return first;
    }

    [Benchmark(Baseline = true), BenchmarkCategory(Race)]
    public Task TaskWhenAnyTenPending()
    {
        for (var i = 0; i < 10; i++)
        {
            var source = new TaskCompletionSource();
            _taskSources[i] = source;
            _tasks[i] = source.Task;
        }
        var first = Task.WhenAny(_tasks);
        for (var i = 0; i < 10; i++) _taskSources[i].SetResult();
        return first;
    }

    // A new error with a message per rejection on both sides, as a real failure would make one.
    [Benchmark, BenchmarkCategory(Caught)]
    public IBriskTask BriskRejectedChainCaught()
    {
        var source = new BriskTaskCompletionSource();
        var last = source.Task.Then(s_step).Then(s_step).Catch(s_recover);
        source.SetError(new InvalidOperationException("failed"));
        return last;
    }

    [Benchmark, BenchmarkCategory(Caught)]
    public IBriskTask BriskRejectedChainCaughtValueSource()
    {
        var source = UnsafeCompletionSource.Create();
        var last = source.Task.Then(s_step).Then(s_step).Catch(s_recover);
        source.SetError(new InvalidOperationException("failed"));
        return last;
    }

    private static async Task CatchingProcedure(Task wait)
    {
        try
        {
            await wait;
        }
        catch (InvalidOperationException)
        {
        }
    }

    [Benchmark(Baseline = true), BenchmarkCategory(Caught)]
    public Task TaskRejectedCaught()
    {
        var source = new TaskCompletionSource();
        var procedure = CatchingProcedure(source.Task);
        source.SetException(new InvalidOperationException("failed"));
        return procedure;
    }

    private static async IBriskTask BriskProcedure(IBriskTask wait) => await wait;

    private static async Task TaskProcedure(Task wait) => await wait;

    [Benchmark, BenchmarkCategory(Await)]
    public IBriskTask BriskAwaitPending()
    {
        var source = new BriskTaskCompletionSource();
        var procedure = BriskProcedure(source.Task);
        source.Resolve();
        return procedure;
    }

    [Benchmark(Baseline = true), BenchmarkCategory(Await)]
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
    [Benchmark, BenchmarkCategory("Poll")]
    public int FrameWith100PendingDelays()
    {
        _host.Frame();
        return _host.Engine.Dispatcher.PendingCount;
    }
}
