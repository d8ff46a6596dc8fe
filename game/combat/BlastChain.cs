using System.Numerics;
using Engine;

/// <summary>
/// Counts the barrels one blast sets off: a blast goes off inside the blast that reached it, so the
/// outermost one's end closes the chain, telling <see cref="Ended"/> how many went off and where the
/// first stood. One per engine.
/// </summary>
public sealed class BlastChain
{
    private int _depth;
    private int _count;
    private Vector3 _first;

    /// <summary>A chain is over: how many blasts it had (1 for a lone barrel) and where the first one was.</summary>
    public event Action<int, Vector3>? Ended;

    public static BlastChain Of(EngineContext engine) => engine.GetService(_ => new BlastChain());

    /// <summary>A blast starts (its own chained blasts come before its <see cref="Leave"/>).</summary>
    public void Enter(Vector3 at)
    {
        if (_depth++ == 0)
        {
            _count = 0;
            _first = at;
        }
        _count++;
    }

    public void Leave()
    {
        if (_depth == 0 || --_depth > 0) return;
        Ended?.Invoke(_count, _first);
    }
}
