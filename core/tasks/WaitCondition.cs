namespace Halvorn.GameCore.BriskTasks;

/// <summary>
/// Something a frame-driven routine can wait on: the routine asks <see cref="keepWaiting"/>
/// once per frame and goes on when it answers false. Every <see cref="BriskTask"/> is one.
/// </summary>
public abstract class WaitCondition
{
    /// <summary>True while the routine must keep waiting.</summary>
#pragma warning disable IDE1006 // the name is fixed by the frame loop's contract
    public abstract bool keepWaiting { get; }
#pragma warning restore IDE1006
}
