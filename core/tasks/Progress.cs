namespace Halvorn.GameCore.BriskTasks;

/// <summary>The argument of a progress notification.</summary>
public class ProgressChangedEventArgs<T> : EventArgs
{
#pragma warning disable IDE1006 // the field name is fixed
    /// <summary>The progress value that was reported.</summary>
    public readonly T progress;
#pragma warning restore IDE1006

    /// <summary>Arguments for the reported <paramref name="value"/>.</summary>
    public ProgressChangedEventArgs(T value) => progress = value;
}

/// <summary>Something that reports how far it has come and tells observers when that changes.</summary>
public interface IProgressSource<T>
{
    /// <summary>Raised with the new value at every report.</summary>
    event EventHandler<ProgressChangedEventArgs<T>> OnProgressChanged;

    /// <summary>The latest reported progress.</summary>
    T Progress { get; }
}

/// <summary>A progress source that the operation itself reports to.</summary>
public interface IProgressTracker<T> : IProgressSource<T>
{
    /// <summary>Stores <paramref name="value"/> as the progress and raises the notification.</summary>
    void ReportProgress(T value);
}

/// <summary>
/// A progress value that an operation reports. Every report stores the value and raises
/// <see cref="OnProgressChanged"/>, even when the value did not change; the handler given at
/// construction receives the reported value. While that handler is the event's only one, a
/// report calls it directly and makes no argument object, so reporting allocates nothing;
/// once other handlers are added, each report makes one <see cref="ProgressChangedEventArgs{T}"/>
/// for them all.
/// </summary>
public class ProgressTracker<T> : IProgressTracker<T>
{
    private T _progress;

    /// <summary>Raised at every report; the first handler is the one given at construction.</summary>
    public event EventHandler<ProgressChangedEventArgs<T>> OnProgressChanged;

    private readonly Action<T> _handler;

    // The wrapper that stands for the handler in the event, kept to tell when it is alone there.
    private readonly EventHandler<ProgressChangedEventArgs<T>> _handlerWrapper;

    /// <summary>A tracker starting at the type's default whose reports go to <paramref name="handler"/>.</summary>
    public ProgressTracker(Action<T> handler) : this(default!, handler) { }

    /// <summary>A tracker starting at <paramref name="startValue"/> whose reports go to <paramref name="handler"/>.</summary>
    public ProgressTracker(T startValue, Action<T> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        _progress = startValue;
        _handler = handler;
        _handlerWrapper = CallHandler;
        OnProgressChanged = _handlerWrapper;
    }

    /// <summary>The latest reported value (the start value before any report).</summary>
    public T Progress => _progress;

    /// <summary>Stores the value and raises <see cref="OnProgressChanged"/>, changed or not.</summary>
    public void ReportProgress(T value)
    {
        _progress = value;
        var listeners = OnProgressChanged;
        if (listeners == null) return;
        if (ReferenceEquals(listeners, _handlerWrapper)) _handler(value);
        else listeners(this, new ProgressChangedEventArgs<T>(value));
    }

    private void CallHandler(object? sender, ProgressChangedEventArgs<T> e) => _handler(e.progress);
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

    /// <summary>The mean progress of the sources, clamped to 0..1.</summary>
    public float Progress { get; private set; }

    /// <summary>Raised when the mean changes by more than a relative millionth.</summary>
    public event EventHandler<ProgressChangedEventArgs<float>> OnProgressChanged = (_, _) => { };

    /// <summary>Follows every source of <paramref name="trackersCollection"/>; the collection is walked again at each report.</summary>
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
