namespace Halvorn.GameCore.BriskTasks;

/// <summary>
/// A wait condition for frame-driven routines that ends when its handler is called once:
/// hand <see cref="GetHandler"/> to whatever raises the event.
/// </summary>
public class WaitForAction : WaitCondition
{
    private Action? _eventInstance;

    /// <summary>True once the dispatch handler was called.</summary>
    public bool Dispatched { get; private set; }

    /// <summary>The callback may be absent; when given it is combined with the dispatch handler.</summary>
    public WaitForAction(Action? eventInstance = null)
    {
        _eventInstance = eventInstance;
        _eventInstance += OnDispatch;
    }

    /// <summary>True until the dispatch handler is called.</summary>
    public override bool keepWaiting => !Dispatched;

    /// <summary>A new callback that marks this condition dispatched.</summary>
    public Action GetHandler() => OnDispatch;

    private void OnDispatch()
    {
        Dispatched = true;
        _eventInstance -= OnDispatch;
    }
}

/// <summary>
/// The valued form: its dispatch handler stores the argument. It is offered to no outside code
/// (nothing dispatches it but this class), as the library's users have never needed it.
/// </summary>
public class WaitForAction<T> : WaitCondition
{
    private Action<T>? _eventInstance;

    /// <summary>The argument the dispatch handler was called with (default until then).</summary>
    public T Arg { get; private set; } = default!;

    /// <summary>True once the dispatch handler was called.</summary>
    public bool Dispatched { get; private set; }

    /// <summary>A condition combined with <paramref name="eventInstance"/>; raises a plain error when it is null.</summary>
    public WaitForAction(Action<T> eventInstance)
    {
        if (eventInstance == null) throw new Exception(string.Format("Instruction: {0}, event can not be null", string.Empty));
        _eventInstance = eventInstance;
        _eventInstance += OnDispatch;
    }

    /// <summary>True until the dispatch handler is called.</summary>
    public override bool keepWaiting => !Dispatched;

    private void OnDispatch(T arg)
    {
        Arg = arg;
        Dispatched = true;
        _eventInstance -= OnDispatch;
    }
}
