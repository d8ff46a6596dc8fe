using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench.Tweens;

/// <summary>Cost of stepping many running number tweens, and of starting one.</summary>
[MemoryDiagnoser]
public class TweenBenchmarks
{
    private const int Count = 10_000;
    private HeadlessHost _host = null!;
    private TweenRunner _runner = null!;
    private readonly float[] _values = new float[Count];

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _runner = _host.Engine.GetService<TweenRunner>();
        for (var i = 0; i < Count; i++)
        {
            var index = i;
            Tween.To(() => _values[index], v => _values[index] = v, 1f, 1f).SetLoops(-1, LoopType.Yoyo);
        }
        _host.Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>One frame of the tween phase with 10,000 endless tweens running.</summary>
    [Benchmark]
    public void StepTenThousandTweens() => _runner.Step(_host.Engine);

    /// <summary>Starting one tween (the getter and setter are cached, so this is the tween's own cost) and killing it.</summary>
    [Benchmark]
    public ITween StartOneTween()
    {
        var t = Tween.To(s_getter, s_setter, 1f, 1f);
        t.Kill();
        return t;
    }

    private static readonly Func<float> s_getter = () => 0f;
    private static readonly Action<float> s_setter = _ => { };
}
