using System.Collections;
using System.Runtime.CompilerServices;
using Engine;

namespace Halvorn.GameCore.CoroutineSystem;

/// <summary>
/// Advances every registered routine once per frame of its time provider, front to back. Routines
/// added at the end during a frame step run in that same step; routines added at the front wait for
/// the next one. Completed routines leave the list in the step that finds them completed. A routine
/// whose owner is gone (collected, or a destroyed scene object) is stopped without being advanced.
/// Main thread only.
/// </summary>
public class CoroutineManager : ICoroutineManager, IDisposable
{
    private sealed class Entry
    {
        private readonly WeakReference<object> _targetReference;
        private readonly bool _isEngineObject;
        public readonly Action<object?, Exception>? HandlerError;
        public readonly IEnumerator Enumerator;
        public readonly EnumeratorCoroutineProcessor CoroutineProcessor;

        public Entry(object target, Action<object?, Exception>? handlerError, IEnumerator enumerator, EnumeratorCoroutineProcessor processor)
        {
            _targetReference = new WeakReference<object>(target);
            _isEngineObject = target is GameObject or Component;
            HandlerError = handlerError;
            Enumerator = enumerator;
            CoroutineProcessor = processor;
        }

        public object? Target => _targetReference.TryGetTarget(out var t) ? t : null;

        public bool IsAlive
        {
            get
            {
                if (!_targetReference.TryGetTarget(out var t)) return false;
                if (!_isEngineObject) return true;
                return t switch
                {
                    GameObject go => !go.IsDestroyed,
                    Component c => !c.IsDestroyed && !c.GameObject.IsDestroyed,
                    _ => true,
                };
            }
        }
    }

    private readonly LinkedList<Entry> _coroutines = new();
    // Identity set of the registered iterators, so the duplicate check does not walk the list.
    private readonly HashSet<IEnumerator> _registered = new(ReferenceEqualityComparer.Instance);
    private ITimeProvider? _timeProvider;
    private readonly Action _frameStep;

    /// <summary>Raised with the owner and the error when a routine that has no error handler of its own raises.</summary>
    public event Action<object?, Exception>? OnError;

    /// <summary>An empty scheduler; set <see cref="TimeProvider"/> before starting routines.</summary>
    public CoroutineManager() => _frameStep = HandleFrameUpdate;

    /// <summary>Number of routines in the run list (completed ones until the next frame step).</summary>
    public int Count => _coroutines.Count;

    /// <summary>The frame source; setting it moves the scheduler's frame step from the old provider to the new one.</summary>
    public ITimeProvider? TimeProvider
    {
        get => _timeProvider;
        set
        {
            if (_timeProvider != null) _timeProvider.OnUpdate -= _frameStep;
            _timeProvider = value;
            if (_timeProvider != null) _timeProvider.OnUpdate += _frameStep;
        }
    }

    /// <summary>
    /// Registers a routine owned by <paramref name="target"/> and returns its processor. Raises when no time provider
    /// is set, the target is null or the iterator is already registered.
    /// </summary>
    public ICoroutineProcessorPausable StartCoroutine(object target, IEnumerator enumerator, Action<object?, Exception>? handlerError = null, bool forcePutFirst = false)
    {
        var entry = MakeEntry(target, enumerator, handlerError);
        if (forcePutFirst) _coroutines.AddFirst(entry);
        else _coroutines.AddLast(entry);
        _registered.Add(enumerator);
        return entry.CoroutineProcessor;
    }

    /// <summary>
    /// Registers a routine in front of <paramref name="before"/>; raises an invalid-argument error when that is not in the list.
    /// </summary>
    public ICoroutineProcessorPausable StartCoroutineBefore(object target, IEnumerator enumerator, ICoroutineProcessor before, Action<object?, Exception>? handlerError = null)
    {
        var entry = MakeEntry(target, enumerator, handlerError);
        for (var node = _coroutines.First; node != null; node = node.Next)
        {
            if (!ReferenceEquals(node.Value.CoroutineProcessor, before)) continue;
            _coroutines.AddBefore(node, entry);
            _registered.Add(enumerator);
            return entry.CoroutineProcessor;
        }
        throw new ArgumentException("There's no such element in coroutines list", nameof(before));
    }

    /// <summary>Makes a processor for <paramref name="enumerator"/> on this scheduler's clock without registering it.</summary>
    public ICoroutineProcessorPausable CreateProcessor(IEnumerator enumerator) => CreateEnumeratorCoroutine(enumerator);

    /// <summary>Runs the processor to its end inside this call; only for processors that need no later frame.</summary>
    public void StartProcessorImmediate(object? target, ICoroutineProcessor processor, Action<object?, Exception>? handlerError = null)
    {
        ArgumentNullException.ThrowIfNull(processor);
        try
        {
            while (!processor.IsCompleted) processor.Update();
        }
        catch (Exception e) when (handlerError != null)
        {
            handlerError(target, e);
        }
    }

    /// <summary>Stops every routine whose owner is <paramref name="target"/>; they leave the list in the next frame step.</summary>
    public void StopAllCoroutinesForTarget(object target)
    {
        if (target == null) throw new NullReferenceException("parameter 'target'");
        foreach (var entry in _coroutines)
            if (ReferenceEquals(entry.Target, target)) entry.CoroutineProcessor.SetState(CoroutineState.Stopped);
    }

    /// <summary>Stops every routine; they leave the list in the next frame step.</summary>
    public void StopAllCoroutines()
    {
        foreach (var entry in _coroutines) entry.CoroutineProcessor.SetState(CoroutineState.Stopped);
    }

    /// <summary>Detaches from the time provider, drops the error handlers and stops every routine.</summary>
    public void Dispose()
    {
        TimeProvider = null;
        OnError = null;
        StopAllCoroutines();
    }

    private Entry MakeEntry(object target, IEnumerator enumerator, Action<object?, Exception>? handlerError)
    {
        if (_timeProvider == null) throw new NullReferenceException("TimeProvider");
        if (target == null) throw new NullReferenceException("parameter 'target'");
        var processor = CreateEnumeratorCoroutine(enumerator);
        return new Entry(target, handlerError, enumerator, processor);
    }

    private EnumeratorCoroutineProcessor CreateEnumeratorCoroutine(IEnumerator enumerator)
    {
        if (enumerator == null) throw new NullReferenceException("parameter 'enumerator'");
        if (_registered.Contains(enumerator)) throw new DuplicateEnumeratorException(enumerator);
        return new EnumeratorCoroutineProcessor(_timeProvider, enumerator);
    }

    /// <summary>One frame: advance or stop every entry, dropping the completed ones.</summary>
    private void HandleFrameUpdate()
    {
        var node = _coroutines.First;
        while (node != null)
        {
            var entry = node.Value;
            var processor = entry.CoroutineProcessor;
            if (!processor.IsCompleted)
            {
                if (entry.IsAlive) UpdateEntry(entry);
                else processor.SetState(CoroutineState.Stopped);
            }
            node = processor.IsCompleted ? RemoveEntry(node) : node.Next;
        }
    }

    private LinkedListNode<Entry>? RemoveEntry(LinkedListNode<Entry> node)
    {
        var next = node.Next;
        _coroutines.Remove(node);
        _registered.Remove(node.Value.Enumerator);
        return next;
    }

    private void UpdateEntry(Entry entry)
    {
        try
        {
            entry.CoroutineProcessor.Update();
        }
        catch (Exception e)
        {
            entry.CoroutineProcessor.SetState(CoroutineState.Stopped);
            entry.CoroutineProcessor.SetException(e);
            var handler = entry.HandlerError ?? OnError;
            if (handler == null) throw;
            handler(entry.Target, e);
        }
    }
}
