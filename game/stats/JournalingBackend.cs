using Halvorn.GameCore.AnalyticsSystem;
using Halvorn.GameCore.BriskTasks;

/// <summary>
/// Hands each completed event to a journal before the inner backend sends it. While held, the
/// journal is told not to flush and the sends wait, in order, for <see cref="Unhold"/>.
/// </summary>
internal sealed class JournalingBackend(IAnalyticsBackend inner, Action<IAnalyticsEvent, bool> journal) : IAnalyticsBackend
{
    private List<Action>? _held;
    private int _holds;

    public bool Holding => _holds > 0;

    public void Hold()
    {
        _holds++;
        _held ??= new List<Action>();
    }

    /// <summary>Ends one hold; after the outermost, the sends that waited (to be started by the caller), else none.</summary>
    public List<Action>? Unhold()
    {
        if (_holds == 0 || --_holds > 0) return null;
        var held = _held;
        _held = null;
        return held;
    }

    public IBriskTask RegisterEvent(IAnalyticsEvent iEvent)
    {
        journal(iEvent, !Holding);
        if (!Holding) return inner.RegisterEvent(iEvent);
        var source = new BriskTaskCompletionSource();
        _held!.Add(() => inner.RegisterEvent(iEvent).Done(source.Resolve).Fail(source.SetError));
        return source.Task;
    }
}
