namespace Engine;

/// <summary>
/// A list of listeners without arguments (a button's click). Listeners run in the order they
/// were added; one added twice runs twice; an error stops the ones after it and reaches the
/// caller (the pointer router reports it as unhandled).
/// </summary>
public sealed class UIEvent
{
    private readonly List<Action> _listeners = new();

    internal UIEvent(object owner) => Owner = owner;

    /// <summary>The component this list belongs to, so that a copied component starts with an empty list.</summary>
    internal object Owner { get; }

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    /// <summary>Removes the last-added occurrence of the listener, if any.</summary>
    public void RemoveListener(Action listener)
    {
        var i = _listeners.LastIndexOf(listener);
        if (i >= 0) _listeners.RemoveAt(i);
    }

    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Runs the listeners present when the call began.</summary>
    public void Invoke()
    {
        if (_listeners.Count == 0) return;
        foreach (var listener in _listeners.ToArray()) listener();
    }
}
