using BenchmarkDotNet.Attributes;
using Halvorn.GameCore.BriskTasks;

namespace Bench.Tasks;

/// <summary>
/// The same shapes with pooled tasks. Each ends by letting its last task go (<c>Forget</c>), as a
/// caller that has no further use for it would, so every object goes back to its pool and the
/// steady state allocates nothing but the error objects the shapes make themselves.
/// </summary>
public partial class TaskBenchmarks
{
    private static readonly Func<Exception, PooledBriskTask> s_pooledRecover = static _ => PooledBriskTask.Resolved;

    private readonly PooledCompletionSource[] _pooledSources = new PooledCompletionSource[10];
    private readonly PooledBriskTask[] _pooledTasks = new PooledBriskTask[10];

    [Benchmark, BenchmarkCategory(Chain)]
    public void PooledChainOfThree()
    {
        var source = PooledCompletionSource.Create();
        var last = source.Task.Then(s_step).Then(s_step).Then(s_step);
        source.Resolve();
        last.Forget();
    }

    [Benchmark, BenchmarkCategory(AllOf)]
    public void PooledAllOfTenPending()
    {
        MakePooledSources();
        var all = PooledBriskTask.WhenAll(_pooledTasks);
        for (var i = 0; i < 10; i++) _pooledSources[i].Resolve();
        all.Forget();
    }

    [Benchmark, BenchmarkCategory(Race)]
    public void PooledRaceOfTenPending()
    {
        MakePooledSources();
        var first = PooledBriskTask.WhenAny(_pooledTasks);
        for (var i = 0; i < 10; i++) _pooledSources[i].Resolve();
        first.Forget();
    }

    [Benchmark, BenchmarkCategory(Caught)]
    public void PooledRejectedChainCaught()
    {
        var source = PooledCompletionSource.Create();
        var last = source.Task.Then(s_step).Then(s_step).Catch(s_pooledRecover);
        source.SetError(new InvalidOperationException("failed"));
        last.Forget();
    }

    private static async PooledBriskTask PooledProcedure(PooledBriskTask wait) => await wait;

    [Benchmark, BenchmarkCategory(Await)]
    public void PooledAwaitPending()
    {
        var source = PooledCompletionSource.Create();
        var procedure = PooledProcedure(source.Task);
        source.Resolve();
        procedure.Forget();
    }

    private void MakePooledSources()
    {
        for (var i = 0; i < 10; i++)
        {
            var source = PooledCompletionSource.Create();
            _pooledSources[i] = source;
            _pooledTasks[i] = source.Task;
        }
    }
}
