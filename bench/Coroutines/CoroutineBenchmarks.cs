using System.Collections;
using BenchmarkDotNet.Attributes;
using Halvorn.GameCore.CoroutineSystem;

namespace Bench.Coroutines;

/// <summary>One frame step of the coroutine manager over many routines that yield nothing each frame.</summary>
[MemoryDiagnoser]
public class CoroutineBenchmarks
{
    private sealed class ManualTimeProvider : ITimeProvider
    {
        public float deltaTime => 1f / 60;
        public event Action? OnUpdate;
        public void Tick() => OnUpdate?.Invoke();
    }

    [Params(100_000)]
    public int Routines;

    private readonly ManualTimeProvider _time = new();
    private CoroutineManager _manager = null!;
    private readonly object _owner = new();

    private static IEnumerator Forever()
    {
        while (true) yield return null;
    }

    [GlobalSetup]
    public void Setup()
    {
        _manager = new CoroutineManager { TimeProvider = _time };
        for (var i = 0; i < Routines; i++) _manager.StartCoroutine(_owner, Forever());
        _time.Tick();
    }

    [GlobalCleanup]
    public void Cleanup() => _manager.Dispose();

    [Benchmark]
    public int FrameStep()
    {
        _time.Tick();
        return _manager.Count;
    }
}
