namespace Halvorn.GameCore.BriskTasks;

/// <summary>
/// An action that runs on either outcome (how a foreign awaiter resumes its procedure). It is
/// a waiter like the library's own tasks so that callback entries need one dispatch only; as a
/// task it never completes and nobody sees it.
/// </summary>
internal sealed class ResumeOnCompletion(Action action) : BriskTask
{
    internal override void OnAwaitedResolved(IBriskTask task) => action();

    internal override void OnAwaitedRejected(IBriskTask task, Rejection error) => action();
}

/// <summary>
/// The callbacks of a pending task once there is more than one: the first three inline, the
/// rest in an array. Each entry is an <see cref="Action"/> (completion only), an
/// <see cref="Action{Exception}"/> (failure only) or a waiting task (both); registration order is kept.
/// </summary>
internal sealed class CallbackList
{
    private readonly object _first;
    private readonly object _second;
    private object? _third;
    private object[]? _more;
    private int _count;

    public CallbackList(object first, object second)
    {
        _first = first;
        _second = second;
        _count = 2;
    }

    public void Add(object entry)
    {
        if (_count == 2) _third = entry;
        else
        {
            var index = _count - 3;
            if (_more == null) _more = new object[4];
            else if (index == _more.Length) Array.Resize(ref _more, _more.Length * 2);
            _more[index] = entry;
        }
        _count++;
    }

    public void RunResolved(BriskTask task)
    {
        BriskTask.RunResolved(_first, task);
        BriskTask.RunResolved(_second, task);
        if (_count == 2) return;
        BriskTask.RunResolved(_third!, task);
        for (var i = 0; i < _count - 3; i++) BriskTask.RunResolved(_more![i], task);
    }

    public void RunRejected(BriskTask task, Rejection error)
    {
        BriskTask.RunRejected(_first, task, error);
        BriskTask.RunRejected(_second, task, error);
        if (_count == 2) return;
        BriskTask.RunRejected(_third!, task, error);
        for (var i = 0; i < _count - 3; i++) BriskTask.RunRejected(_more![i], task, error);
    }
}
