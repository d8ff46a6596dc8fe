using System.Runtime.CompilerServices;
using BenchmarkDotNet.Attributes;
using Halvorn.GameCore.BriskTasks;

namespace Bench.Tasks;

/// <summary>
/// Where the time of <see cref="TaskBenchmarks"/>' all-of-10 goes: the same steps cut short
/// (only making and keeping the ten sources and tasks; that and the wait, without resolving),
/// and ten plain 24 B objects kept in a reused array, which is what the making costs at the least
/// without any task library. The ratio is to <c>Task.WhenAll</c>'s whole shape, as there.
/// </summary>
[MemoryDiagnoser]
public class AllOfPartsBenchmarks
{
    public sealed class Plain
    {
        public object? State;
    }

    private readonly BriskTaskCompletionSource[] _sources = new BriskTaskCompletionSource[10];
    private readonly UnsafeCompletionSource[] _valueSources = new UnsafeCompletionSource[10];
    private readonly IBriskTask[] _briskTasks = new IBriskTask[10];
    private readonly Plain[] _plain = new Plain[10];
    private readonly TaskCompletionSource[] _taskSources = new TaskCompletionSource[10];
    private readonly Task[] _tasks = new Task[10];

    [Benchmark]
    public Plain[] TenPlainObjectsKept()
    {
        for (var i = 0; i < 10; i++) _plain[i] = new Plain();
        return _plain;
    }

    [Benchmark]
    public IBriskTask[] TenClassSourcesMade()
    {
        AllOfShapes.MakeClassSources(_sources, _briskTasks);
        return _briskTasks;
    }

    [Benchmark]
    public IBriskTask[] TenValueSourcesMade()
    {
        AllOfShapes.MakeValueSources(_valueSources, _briskTasks);
        return _briskTasks;
    }

    [Benchmark]
    public IBriskTask TenValueSourcesMadeAndWaited()
    {
        AllOfShapes.MakeValueSources(_valueSources, _briskTasks);
        return BriskTasksUtilitys.WaitAll(_briskTasks);
    }

    [Benchmark(Baseline = true)]
    public Task TaskWhenAllTenPending() => AllOfShapes.TaskWhenAll(_taskSources, _tasks);
}

/// <summary>The steps of the all-of shapes, shared by the benchmarks that time them whole and in parts.</summary>
internal static class AllOfShapes
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void MakeClassSources(BriskTaskCompletionSource[] sources, IBriskTask[] tasks)
    {
        for (var i = 0; i < sources.Length; i++)
        {
            var source = new BriskTaskCompletionSource();
            sources[i] = source;
            tasks[i] = source.Task;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void MakeValueSources(UnsafeCompletionSource[] sources, IBriskTask[] tasks)
    {
        for (var i = 0; i < sources.Length; i++)
        {
            var source = UnsafeCompletionSource.Create();
            sources[i] = source;
            tasks[i] = source.Task;
        }
    }

    /// <summary><c>Task.WhenAll</c> of ten pending <c>TaskCompletionSource</c> tasks, each then resolved.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Task TaskWhenAll(TaskCompletionSource[] sources, Task[] tasks)
    {
        for (var i = 0; i < sources.Length; i++)
        {
            var source = new TaskCompletionSource();
            sources[i] = source;
            tasks[i] = source.Task;
        }
        var all = Task.WhenAll(tasks);
        for (var i = 0; i < sources.Length; i++) sources[i].SetResult();
        return all;
    }
}
