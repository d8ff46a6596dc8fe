namespace Halvorn.GameCore.BriskTasks;

/// <summary>The argument of a progress notification.</summary>
public class ProgressChangedEventArgs<T> : EventArgs
{
#pragma warning disable IDE1006 // the field name is fixed
    public readonly T progress;
#pragma warning restore IDE1006

    public ProgressChangedEventArgs(T value) => progress = value;
}

/// <summary>Something that reports how far it has come and tells observers when that changes.</summary>
public interface IProgressSource<T>
{
    event EventHandler<ProgressChangedEventArgs<T>> OnProgressChanged;

    T Progress { get; }
}

public interface IProgressTracker<T> : IProgressSource<T>
{
    void ReportProgress(T value);
}

/// <summary>
/// A progress value that an operation reports. Every report stores the value and raises
/// <see cref="OnProgressChanged"/>, even when the value did not change; the handler given at
/// construction receives the reported value.
/// </summary>
public class ProgressTracker<T> : IProgressTracker<T>
{
    private T _progress;

    public event EventHandler<ProgressChangedEventArgs<T>> OnProgressChanged;

    public ProgressTracker(Action<T> handler) : this(default!, handler) { }

    public ProgressTracker(T startValue, Action<T> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        _progress = startValue;
        OnProgressChanged = (_, e) => handler(e.progress);
    }

    public T Progress => _progress;

    public void ReportProgress(T value)
    {
        _progress = value;
        OnProgressChanged?.Invoke(this, new ProgressChangedEventArgs<T>(value));
    }
}

/// <summary>
/// The mean of several sources' progress, clamped to 0..1, re-read from every source whenever
/// one of them reports. Changes smaller than a relative millionth raise nothing. An empty
/// collection stays at 0 and never reports.
/// </summary>
public class CompositeProgressTracker : IProgressSource<float>
{
    private readonly IEnumerable<IProgressSource<float>> _trackersCollection;
    private readonly int _count;

    public float Progress { get; private set; }

    public event EventHandler<ProgressChangedEventArgs<float>> OnProgressChanged = (_, _) => { };

    public CompositeProgressTracker(IEnumerable<IProgressSource<float>> trackersCollection)
    {
        ArgumentNullException.ThrowIfNull(trackersCollection);
        _trackersCollection = trackersCollection;
        foreach (var source in trackersCollection)
        {
            _count++;
            source.OnProgressChanged += HandleProgressChanged;
        }
        UpdateProgress();
    }

    private void HandleProgressChanged(object? sender, ProgressChangedEventArgs<float> e) => UpdateProgress();

    private void UpdateProgress()
    {
        if (_count == 0) return;
        var sum = 0f;
        foreach (var source in _trackersCollection) sum += source.Progress;
        var value = Math.Clamp(sum / _count, 0f, 1f);
        if (ApproximatelyEqual(value, Progress)) return;
        Progress = value;
        OnProgressChanged(this, new ProgressChangedEventArgs<float>(value));
    }

    private static bool ApproximatelyEqual(float a, float b) =>
        Math.Abs(b - a) < Math.Max(1E-06f * Math.Max(Math.Abs(a), Math.Abs(b)), float.Epsilon * 8f);
}
