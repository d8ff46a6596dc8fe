using System.Runtime.CompilerServices;

namespace Halvorn.GameCore.BriskTasks;

/// <summary>
/// A task object that goes back to a pool once its one user has read its outcome. Handles
/// carry the version they were made for; going back to the pool moves it on, so
/// an old handle is refused even after the object has been handed out again.
/// </summary>
internal abstract class PooledTaskCore : BriskTask
{
    // The version of the current use, even, plus one once a handle has taken that use (chained,
    // awaited, joined or forgotten it): one field, so taking a use is one comparison.
    internal int _version;

    /// <summary>Refuses a handle made for an earlier use of this object.</summary>
    internal void CheckVersion(int version)
    {
        if ((_version & ~1) != version) throw PooledTaskErrors.Stale();
    }

    /// <summary>Refuses a handle that is stale or whose use has been taken.</summary>
    internal void CheckUnused(int version)
    {
        if (_version != version) throw Refusal(version);
    }

    /// <summary>Takes the task's one use for a handle of <paramref name="version"/>.</summary>
    internal void Use(int version)
    {
        if (_version != version) throw Refusal(version);
        _version = version + 1;
    }

    private Exception Refusal(int version) =>
        _version == version + 1 ? PooledTaskErrors.UsedTwice() : PooledTaskErrors.Stale();

    // The free lists this object came from and goes back to (none for the shared resolved task).
    internal PooledHome? _home;

    // Completions still to come that call this object after its user may have let it go (a
    // first-of task's late inputs); it is pooled only once they have come. Negative: never pooled.
    internal int _pins;
    private bool _releasedWhilePinned;

    /// <summary>
    /// Called by the user once it has read the outcome: the object goes back to its pool, or as
    /// soon as its last pin is gone. Nothing may touch it afterwards.
    /// </summary>
    internal void Release()
    {
        if (_pins != 0)
        {
            _releasedWhilePinned = true;
            return;
        }
        ResetCore();
        Recycle();
    }

    /// <summary>Drops one pin; the object goes back to its pool if its user has let it go.</summary>
    protected void Unpin()
    {
        if (--_pins != 0 || !_releasedWhilePinned) return;
        _releasedWhilePinned = false;
        Release();
    }

    private void ResetCore()
    {
        ResetForReuse();
        _version = (_version | 1) + 1;
    }

    /// <summary>Puts the cleared object on its type's free list, dropping what it still holds.</summary>
    protected abstract void Recycle();
}

/// <summary>
/// The free objects of the pooled task types of one thread. Each pooled object keeps the home it
/// was made in and goes back to it, so sending one back reads no thread-local state; renting reads
/// it once, or not at all where the rented object waits on a pooled one (an awaited procedure's
/// box, a continuation), which gives its home. A thread-local read is a call into the runtime on
/// this platform, dearer than an allocation's, so this is what keeps the pooled forms ahead of the
/// kept ones. Tasks live on the main thread, but hosts in tests run side by side on threads of
/// their own, each with its home and no lock; like the rest of the library, a pooled task is used
/// on one thread only.
/// </summary>
internal sealed class PooledHome
{
    [ThreadStatic] private static PooledHome? t_current;

    private static int s_boxTypes;

    public readonly FreeStack Plain = new(), Continuations = new(), AllOf = new(), AnyOf = new();

    // The first plain task made here, and the first box of each frame type, stay in a slot for good
    // and are only marked free while pooled: one rented and sent back in turn (a wait, an awaited
    // procedure) stores no reference, so it costs no write barrier. Others go through the stacks.
    private PooledPlainTask? _ownPlain;
    private bool _ownPlainFree;
    private OwnBox[] _ownBoxes = new OwnBox[16];

    // Per frame type of pooled procedures, by the slot each type takes once.
    private FreeStack?[] _boxes = [];

    private struct OwnBox
    {
        public PooledTaskCore? Box;
        public bool Free;
    }

    /// <summary>The calling thread's home.</summary>
    public static PooledHome Current => t_current ??= new PooledHome();

    /// <summary>The home of a pooled object that is waited on, or the thread's for the shared resolved task.</summary>
    public static PooledHome Of(PooledTaskCore waitedOn) => waitedOn._home ?? Current;

    /// <summary>A slot of its own for a frame type of pooled procedures.</summary>
    public static int NewBoxSlot() => Interlocked.Increment(ref s_boxTypes) - 1;

    /// <summary>A free plain task of this home, made when there is none.</summary>
    public PooledPlainTask RentPlain()
    {
        if (_ownPlainFree)
        {
            _ownPlainFree = false;
            return _ownPlain!;
        }
        return Unsafe.As<PooledPlainTask>(Plain.Pop()) ?? NewPlain();
    }

    private PooledPlainTask NewPlain()
    {
        var task = new PooledPlainTask { _home = this };
        _ownPlain ??= task;
        return task;
    }

    /// <summary>Takes back a plain task of this home.</summary>
    public void ReturnPlain(PooledPlainTask task)
    {
        if (task == _ownPlain) _ownPlainFree = true;
        else Plain.Push(task);
    }

    /// <summary>A free box of the frame type of <paramref name="slot"/>, or null.</summary>
    public PooledTaskCore? TakeBox(int slot)
    {
        var own = _ownBoxes;
        if ((uint)slot < (uint)own.Length && own[slot].Free)
        {
            own[slot].Free = false;
            return own[slot].Box;
        }
        return Boxes(slot).Pop();
    }

    /// <summary>A box just made for the frame type of <paramref name="slot"/>: the first stays in its slot for good.</summary>
    public void Adopt(int slot, PooledTaskCore box)
    {
        if (slot >= _ownBoxes.Length) Array.Resize(ref _ownBoxes, Math.Max(slot + 1, _ownBoxes.Length * 2));
        _ownBoxes[slot].Box ??= box;
    }

    /// <summary>Takes back a box of the frame type of <paramref name="slot"/>.</summary>
    public void PutBox(int slot, PooledTaskCore box)
    {
        var own = _ownBoxes;
        if ((uint)slot < (uint)own.Length && own[slot].Box == box) own[slot].Free = true;
        else Boxes(slot).Push(box);
    }

    private FreeStack Boxes(int slot)
    {
        var boxes = _boxes;
        return (uint)slot < (uint)boxes.Length && boxes[slot] is { } free ? free : NewBoxes(slot);
    }

    private FreeStack NewBoxes(int slot)
    {
        if (slot >= _boxes.Length) Array.Resize(ref _boxes, Math.Max(16, Math.Max(slot + 1, _boxes.Length * 2)));
        return _boxes[slot] ??= new FreeStack();
    }
}

/// <summary>
/// The free objects of one pooled type in one <see cref="PooledHome"/>. An array of slots rather
/// than a linked list: a push is one reference store and a pop none, where linking costs three.
/// It keeps as many objects as were ever in use at once.
/// </summary>
internal sealed class FreeStack
{
    // A struct around the reference: storing into an array of it needs no check of the array's
    // element type, as storing into an array of a class that is not sealed does.
    private struct Slot
    {
        public PooledTaskCore? Item;
    }

    private Slot[] _items = new Slot[16];
    private int _count;

    /// <summary>The last object pushed, or null when the stack is empty.</summary>
    public PooledTaskCore? Pop()
    {
        var n = _count - 1;
        if (n < 0) return null;
        _count = n;
        // The slot keeps its reference until it is pushed over: the object is pooled either way.
        return _items[n].Item;
    }

    public void Push(PooledTaskCore item)
    {
        var n = _count;
        if (n == _items.Length) Array.Resize(ref _items, n * 2);
        _items[n].Item = item;
        _count = n + 1;
    }
}

internal static class PooledTaskErrors
{
    public static InvalidOperationException Stale() =>
        new("This pooled task handle is stale: its task has completed, been used and gone back to the pool. " +
            "Use a pooled task once, or keep an IBriskTask from AsTask() to wait on it more than once.");

    public static InvalidOperationException UsedTwice() =>
        new("This pooled task has already been chained, awaited, joined or forgotten; a pooled task has one user.");
}

/// <summary>The task of a pooled completion source, and of a procedure that failed before pausing.</summary>
internal sealed class PooledPlainTask : PooledTaskCore
{
    public static PooledPlainTask Rent() => Rent(PooledHome.Current);

    public static PooledPlainTask Rent(PooledHome home) => home.RentPlain();

    protected override void Recycle() => _home!.ReturnPlain(this);
}

/// <summary>
/// What a handle of no object stands for: a task that has resolved. Users hear it at once
/// and releasing it does nothing, so the default handle needs no special paths.
/// </summary>
internal sealed class PooledResolvedTask : PooledTaskCore
{
    public static readonly PooledResolvedTask Instance = Make();

    private static PooledResolvedTask Make()
    {
        var task = new PooledResolvedTask { _pins = -1 };
        task.ResolveCore();
        return task;
    }

    protected override void Recycle() { }
}

/// <summary>The user of a forgotten pooled task: it sends the task back to the pool when it completes; errors are dropped.</summary>
internal sealed class PooledForgetter : BriskTask
{
    public static readonly PooledForgetter Instance = new();

    internal override void OnAwaitedResolved(IBriskTask task) => Unsafe.As<PooledTaskCore>(task).Release();

    internal override void OnAwaitedRejected(IBriskTask task, Rejection error) => Unsafe.As<PooledTaskCore>(task).Release();
}

/// <summary>
/// A kept task that follows a pooled one, for callers who wait on it more than once. Its holder
/// may have disposed of it meanwhile; the pooled task still goes back to its pool then.
/// </summary>
internal sealed class PooledFollower : BriskTask
{
    internal override void OnAwaitedResolved(IBriskTask task)
    {
        Unsafe.As<PooledTaskCore>(task).Release();
        if (IsPending) ResolveCore();
    }

    internal override void OnAwaitedRejected(IBriskTask task, Rejection error)
    {
        Unsafe.As<PooledTaskCore>(task).Release();
        if (IsPending) RejectCore(error);
    }
}

/// <summary>The form of a pooled continuation's callback.</summary>
internal enum PooledCallbackKind : byte
{
    Action,
    Func,
    CatchAction,
    CatchFunc,
}

/// <summary>
/// The pooled form of <see cref="ContinuationTaskFromBriskTask"/>: the same states and
/// outcomes, with the antecedent and the callback's task sent back to their pools as soon as
/// it has heard them.
/// </summary>
internal sealed class PooledContinuation : PooledTaskCore
{
    private Delegate? _nextActionDelegate;
    private PooledCallbackKind _kind;
    private ContinuationTaskState _state;

    public static PooledBriskTask Chain(in PooledBriskTask antecedent, Delegate callback, PooledCallbackKind kind)
    {
        var awaited = antecedent.TakeUse();
        var home = PooledHome.Of(awaited);
        var continuation = Unsafe.As<PooledContinuation>(home.Continuations.Pop()) ?? new PooledContinuation { _home = home };
        continuation._nextActionDelegate = callback;
        continuation._kind = kind;
        continuation._state = ContinuationTaskState.WaitFirstComplete;
        var handle = new PooledBriskTask(continuation, continuation._version);
        awaited.AddListener(continuation);
        return handle;
    }

    private bool FromCatch => _kind >= PooledCallbackKind.CatchAction;

    internal override void OnAwaitedResolved(IBriskTask task)
    {
        Unsafe.As<PooledTaskCore>(task).Release();
        if (_state == ContinuationTaskState.WaitFirstComplete && !FromCatch)
        {
            InitNextTask(default);
            return;
        }
        SetCompleted();
        ResolveCore();
    }

    internal override void OnAwaitedRejected(IBriskTask task, Rejection error)
    {
        Unsafe.As<PooledTaskCore>(task).Release();
        if (_state == ContinuationTaskState.WaitFirstComplete && FromCatch)
        {
            InitNextTask(error);
            return;
        }
        SetCompleted();
        RejectCore(error);
    }

    private void SetCompleted()
    {
        _state = ContinuationTaskState.Completed;
        _nextActionDelegate = null;
    }

    private void InitNextTask(Rejection error)
    {
        try
        {
            PooledBriskTask next;
            var callback = _nextActionDelegate!;
            switch (_kind)
            {
                // As with kept continuations, the result-less forms settle as the antecedent did.
                case PooledCallbackKind.Action:
                    Unsafe.As<Action>(callback)();
                    SetCompleted();
                    ResolveCore();
                    return;
                case PooledCallbackKind.CatchAction:
                    Unsafe.As<Action<Exception>>(callback)(error.Error);
                    SetCompleted();
                    RejectCore(error);
                    return;
                case PooledCallbackKind.Func:
                    next = Unsafe.As<Func<PooledBriskTask>>(callback)();
                    break;
                default:
                    next = Unsafe.As<Func<Exception, PooledBriskTask>>(callback)(error.Error);
                    break;
            }
            _state = ContinuationTaskState.WaitSecondComplete;
            _nextActionDelegate = null;
            next.TakeUse().AddListener(this);
        }
        catch (Exception e)
        {
            // As with kept continuations: a raise after this one settled goes on to the completing code.
            if (!IsPending) throw;
            SetCompleted();
            RejectCore(Rejection.OfCaught(e));
        }
    }

    protected override void Recycle()
    {
        _nextActionDelegate = null;
        _home!.Continuations.Push(this);
    }
}

/// <summary>The pooled all-of task: the outcomes of <see cref="WhenAllBriskTask"/>, its inputs pooled as they complete.</summary>
internal sealed class PooledWhenAll : PooledTaskCore
{
    private object? _error;
    private bool _allFailed;
    private int _waitingCount;
    private CancellationStrategy _strategy;

    public static PooledBriskTask Start(CancellationStrategy strategy, ReadOnlySpan<PooledBriskTask> tasks)
    {
        // Every handle is checked before any is used, so a bad one leaves the others untouched.
        foreach (var task in tasks) task.CheckUsable();
        var home = PooledHome.Current;
        var all = Unsafe.As<PooledWhenAll>(home.AllOf.Pop()) ?? new PooledWhenAll { _home = home };
        all._strategy = strategy;
        all._waitingCount = 1 + tasks.Length;
        all._allFailed = true;
        var handle = new PooledBriskTask(all, all._version);
        foreach (var task in tasks) task.TakeUse().AddListener(all);
        all.CheckCompletion();
        return handle;
    }

    internal override void OnAwaitedResolved(IBriskTask task)
    {
        Unsafe.As<PooledTaskCore>(task).Release();
        _allFailed = false;
        CheckCompletion();
    }

    internal override void OnAwaitedRejected(IBriskTask task, Rejection error)
    {
        Unsafe.As<PooledTaskCore>(task).Release();
        AllOfErrors.Record(ref _error, error.Error);
        CheckCompletion();
    }

    private void CheckCompletion()
    {
        if (--_waitingCount != 0) return;
        var error = _error;
        _error = null;
        if (error == null) ResolveCore();
        else RejectCore(AllOfErrors.Outcome(error, AllOfErrors.CanAggregate(_strategy, _allFailed)));
    }

    protected override void Recycle()
    {
        _error = null;
        _home!.AllOf.Push(this);
    }
}

/// <summary>
/// The pooled first-of task: the first input to complete decides, either way. It is pinned by
/// its inputs, as late ones still call it, and pooled once its user and every input are done.
/// </summary>
internal sealed class PooledWhenAny : PooledTaskCore
{
    public static PooledBriskTask Start(ReadOnlySpan<PooledBriskTask> tasks)
    {
        foreach (var task in tasks) task.CheckUsable();
        var home = PooledHome.Current;
        var any = Unsafe.As<PooledWhenAny>(home.AnyOf.Pop()) ?? new PooledWhenAny { _home = home };
        any._pins = tasks.Length;
        var handle = new PooledBriskTask(any, any._version);
        foreach (var task in tasks) task.TakeUse().AddListener(any);
        return handle;
    }

    internal override void OnAwaitedResolved(IBriskTask task)
    {
        Unsafe.As<PooledTaskCore>(task).Release();
        if (IsPending)
        {
            // Unpinned first, so that a user who lets it go inside the completion pools it at once.
            _pins--;
            ResolveCore();
        }
        else Unpin();
    }

    internal override void OnAwaitedRejected(IBriskTask task, Rejection error)
    {
        Unsafe.As<PooledTaskCore>(task).Release();
        if (IsPending)
        {
            _pins--;
            RejectCore(error);
        }
        else Unpin();
    }

    protected override void Recycle() => _home!.AnyOf.Push(this);
}
