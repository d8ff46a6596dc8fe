/*
 * Drives a CoroutineManager frame by frame through a headless engine host. Tests start iterators
 * that write to a shared log, call Frame, and compare the log to see which routine advanced, in
 * what order and in which frame. The manager takes its steps from FrameLoopTimeProvider.Instance,
 * which the constructor assigns because starting a routine without a provider throws. Other tests
 * cover waits, pausing, stopping, destroyed targets and the path an error takes from routine
 * handler to manager to provider to engine log.
 */
using System.Collections;
using Engine;
using Halvorn.GameCore.CoroutineSystem;

namespace Core.Tests.Coroutines;

public sealed class CoroutineManagerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly CoroutineManager _manager = new();
    private readonly object _owner = new();
    private readonly List<string> _log = new();

    public CoroutineManagerTests()
    {
        _host.Engine.Time.MaxDeltaTime = 1f; // frame lengths in these tests are exact
        _manager.TimeProvider = FrameLoopTimeProvider.Instance;
    }

    /// <summary>
    /// The manager goes first, so it can detach from its time provider while the host still exists.
    /// One test has already disposed the manager by then, so a second Dispose must do no harm.
    /// </summary>
    public void Dispose()
    {
        _manager.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// One call is one step of the manager; the length only matters to tests that wait for seconds.
    /// </summary>
    private void Frame(double seconds = 1.0 / 60) => _host.Frame(TimeSpan.FromSeconds(seconds));

    /// <summary>
    /// Needs one step more than it has yields: Steps("a", 3) logs a0, a1, a2 and then aend in the
    /// fourth. With 0 yields it ends in its first step.
    /// </summary>
    private IEnumerator Steps(string name, int yields)
    {
        for (var i = 0; i < yields; i++)
        {
            _log.Add($"{name}{i}");
            yield return null;
        }
        _log.Add($"{name}end");
    }

    private sealed class Condition : IWaitCondition
    {
        public bool Wait = true;
        public bool keepWaiting => Wait;
    }

    [Fact]
    public void TimeProviderIsOneSurvivingSceneObject()
    {
        var provider = FrameLoopTimeProvider.Instance;
        Assert.Same(provider, FrameLoopTimeProvider.Instance);
        Assert.Equal(FrameLoopTimeProvider.Name, provider.GameObject.Name);
        Assert.True(provider.GameObject.SurvivesSceneLoads);
        Frame(0.05);
        Assert.Equal(0.05f, provider.deltaTime, 5);
    }

    [Fact]
    public void YieldingNothingThreeTimesCompletesAndLeavesInFourthStep()
    {
        var p = _manager.StartCoroutine(_owner, Steps("a", 3));
        var completions = 0;
        p.OnComplete += _ => completions++;
        Assert.Empty(_log); // does not run during the start call
        Frame(); Frame(); Frame();
        Assert.Equal(new[] { "a0", "a1", "a2" }, _log);
        Assert.Equal(1, _manager.Count);
        // The third yield has been made but the iterator has not returned yet, so the routine
        // still counts until this step.
        Frame();
        Assert.Equal("aend", _log[^1]);
        Assert.Equal(CoroutineState.Completed, ((EnumeratorCoroutineProcessor)p).State);
        Assert.Equal(0, _manager.Count);
        Assert.Equal(1, completions);
    }

    private IEnumerator WaitHalfSecond()
    {
        _log.Add("before");
        yield return new CoroutineSystemWaitForSeconds(0.5);
        _log.Add("after");
    }

    [Fact]
    public void WaitForSecondsCountsDownFromTheYieldingStep()
    {
        _manager.StartCoroutine(_owner, WaitHalfSecond());
        Frame(0.2); // yields, 0.3 left
        Frame(0.2); // 0.1 left
        Assert.Equal(new[] { "before" }, _log);
        Frame(0.2); // below 0: resumes
        Assert.Equal(new[] { "before", "after" }, _log);
    }

    private IEnumerator Outer()
    {
        _log.Add("outer start");
        // Yielding an iterator starts it within the same step, so "outer start" and "inner0" fall
        // into one frame.
        yield return Steps("inner", 1);
        _log.Add("outer after");
        yield return null;
    }

    /// <summary>
    /// When the inner routine ends, the outer one goes on at once. Otherwise "outer after" would
    /// need a third frame.
    /// </summary>
    [Fact]
    public void NestedRoutineContinuesOuterInTheSameStep()
    {
        _manager.StartCoroutine(_owner, Outer());
        Frame();
        Assert.Equal(new[] { "outer start", "inner0" }, _log);
        Frame();
        Assert.Equal(new[] { "outer start", "inner0", "innerend", "outer after" }, _log);
    }

    private IEnumerator WaitFor(IWaitCondition condition)
    {
        yield return condition;
        _log.Add("released");
    }

    /// <summary>
    /// A condition that no longer waits costs no frame, so "released" is logged in the very step
    /// that yields it. The second routine stays put for two frames and leaves in the first step
    /// after Wait turns false.
    /// </summary>
    [Fact]
    public void WaitConditionAlreadyDoneContinuesAtOnceOtherwiseWaits()
    {
        _manager.StartCoroutine(_owner, WaitFor(new Condition { Wait = false }));
        Frame();
        Assert.Equal(new[] { "released" }, _log);

        var c = new Condition();
        _manager.StartCoroutine(_owner, WaitFor(c));
        Frame(); Frame();
        Assert.Single(_log);
        c.Wait = false;
        Frame();
        Assert.Equal(2, _log.Count);
    }

    [Fact]
    public void APendingTaskHoldsTheRoutineUntilItCompletes()
    {
        var source = new Halvorn.GameCore.BriskTasks.BriskTaskCompletionSource();
        // The cast fails loudly on purpose. A task that is no wait condition would otherwise be
        // yielded as null, which holds the routine for a single step, and the test would fail for
        // a misleading reason.
        _manager.StartCoroutine(_owner, WaitFor(source.Task as IWaitCondition ?? throw new InvalidOperationException("tasks must be wait conditions")));
        Frame(); Frame();
        Assert.Empty(_log);
        // Resolving does not advance the routine by itself; the next frame does.
        source.Resolve();
        Frame();
        Assert.Equal(new[] { "released" }, _log);
    }

    private sealed class Operation : IAsyncOperation
    {
        public bool isDone { get; set; }
    }

    private IEnumerator WaitOp(Operation op)
    {
        yield return op;
        _log.Add("loaded");
    }

    [Fact]
    public void AsyncOperationWaitsUntilDone()
    {
        var op = new Operation();
        _manager.StartCoroutine(_owner, WaitOp(op));
        Frame(); Frame();
        Assert.Empty(_log);
        op.isDone = true;
        Frame();
        Assert.Equal(new[] { "loaded" }, _log);
    }

    /// <summary>
    /// A wait yielded first in a step loses that frame's time, as 0.5 becomes 0.3 in the test
    /// above. Here the wait follows a condition that ended in the same step, so the frame time is
    /// added before it is taken off, and the full 0.25 counts from the next frame: 0.15, 0.05, then
    /// below 0 in the last one.
    /// </summary>
    [Fact]
    public void WaitAfterAnInnerCompletionInTheSameCallAddsTheFrameTime()
    {
        var c = new Condition();
        IEnumerator Routine()
        {
            yield return c;
            yield return new CoroutineSystemWaitForSeconds(0.25);
            _log.Add("done");
        }
        _manager.StartCoroutine(_owner, Routine());
        Frame(0.1);
        c.Wait = false;
        Frame(0.1); // condition done; the wait starts at 0.35 and is cut to 0.25
        Frame(0.1); // 0.15
        Frame(0.1); // 0.05
        Assert.Empty(_log);
        Frame(0.1);
        Assert.Equal(new[] { "done" }, _log);
    }

    /// <summary>
    /// The check goes by iterator instance. Once the routine has finished and left the list, the
    /// same object may be started again, even though it has nothing left to run; that last start
    /// passes by not throwing.
    /// </summary>
    [Fact]
    public void DuplicateIteratorIsRefusedUntilRemoved()
    {
        var it = Steps("d", 0);
        _manager.StartCoroutine(_owner, it);
        var ex = Assert.Throws<DuplicateEnumeratorException>(() => _manager.StartCoroutine(_owner, it));
        Assert.Equal("Can't add same enumerator twice", ex.Message);
        Assert.Same(it, ex.Enumerator);
        Frame();
        _manager.StartCoroutine(_owner, it);
    }

    [Fact]
    public void StartArgumentFailures()
    {
        Assert.Equal("parameter 'target'", Assert.Throws<NullReferenceException>(() => _manager.StartCoroutine(null!, Steps("x", 0))).Message);
        Assert.Equal("parameter 'enumerator'", Assert.Throws<NullReferenceException>(() => _manager.StartCoroutine(_owner, null!)).Message);
        // A manager without a provider refuses to start routines but can still create processors.
        // The one it creates below was never added to _manager, so it cannot serve as the place to
        // insert before.
        using var bare = new CoroutineManager();
        Assert.Equal("TimeProvider", Assert.Throws<NullReferenceException>(() => bare.StartCoroutine(_owner, Steps("x", 0))).Message);
        var ex = Assert.Throws<ArgumentException>(() => _manager.StartCoroutineBefore(_owner, Steps("x", 0), bare.CreateProcessor(Steps("y", 0))));
        Assert.Equal("before", ex.ParamName);
        // Only the start is compared because ArgumentException appends the parameter name to its
        // message.
        Assert.StartsWith("There's no such element in coroutines list", ex.Message);
    }

    /// <summary>
    /// The list grows as b, then a b, then a x b, then a x b c, and one frame runs it in that
    /// order.
    /// </summary>
    [Fact]
    public void OrderFrontEndAndBefore()
    {
        var b = _manager.StartCoroutine(_owner, Steps("b", 1));
        _manager.StartCoroutine(_owner, Steps("a", 1), forcePutFirst: true);
        _manager.StartCoroutineBefore(_owner, Steps("x", 1), b);
        _manager.StartCoroutine(_owner, Steps("c", 1));
        Frame();
        Assert.Equal(new[] { "a0", "x0", "b0", "c0" }, _log);
    }

    /// <summary>
    /// The walk over the list sees changes made during it. "end" is added behind the running
    /// Starter and is reached in the same frame, while "front" lands ahead of it and first runs in
    /// the next frame, before "end" continues.
    /// </summary>
    [Fact]
    public void RoutinesStartedDuringAStepRunNowAtTheEndAndLaterAtTheFront()
    {
        IEnumerator Starter()
        {
            _manager.StartCoroutine(_owner, Steps("end", 1));
            _manager.StartCoroutine(_owner, Steps("front", 1), forcePutFirst: true);
            yield break;
        }
        _manager.StartCoroutine(_owner, Starter());
        Frame();
        Assert.Equal(new[] { "end0" }, _log);
        Frame();
        Assert.Equal(new[] { "end0", "front0", "endend" }, _log);
    }

    /// <summary>
    /// A paused routine keeps its place in the list and takes no steps. The first step raises no
    /// state change, which is why the recorded list begins with Paused although the handler was
    /// attached before it.
    /// </summary>
    [Fact]
    public void PauseResumeAndWrongStates()
    {
        var p = (EnumeratorCoroutineProcessor)_manager.StartCoroutine(_owner, Steps("p", 2));
        var states = new List<CoroutineState>();
        p.OnStateChange += states.Add;
        Frame();
        p.Pause();
        Frame(); Frame();
        Assert.Equal(new[] { "p0" }, _log);
        Assert.Equal(1, _manager.Count);
        p.Resume();
        Frame();
        Assert.Equal(new[] { "p0", "p1" }, _log);
        Frame();
        Assert.Equal(CoroutineState.Completed, p.State);
        // Completed is final for Pause, and the exception carries both the state it was in and the
        // one asked for. Stop is still accepted afterwards, but Resume is not.
        var ex = Assert.Throws<CoroutineWrongStateException>(p.Pause);
        Assert.Equal((CoroutineState.Completed, CoroutineState.Paused), (ex._from, ex._to));
        Assert.Equal("Can't change coroutine state from Completed to Paused", ex.Message);
        Assert.Equal(new[] { CoroutineState.Paused, CoroutineState.InProgress, CoroutineState.Completed }, states);

        var completions = 0;
        p.OnComplete += _ => completions++;
        p.Stop();
        Assert.Equal(1, completions); // completed then stopped: announced again
        Assert.Throws<CoroutineWrongStateException>(p.Resume);
    }

    /// <summary>
    /// Pausing before the first step holds the routine back entirely; after Resume its first step
    /// runs as if it had just been started.
    /// </summary>
    [Fact]
    public void NotStartedRoutineCanBeResumedAndPausedBeforeItsFirstStep()
    {
        var p = (EnumeratorCoroutineProcessor)_manager.StartCoroutine(_owner, Steps("n", 1));
        p.Pause();
        Frame();
        Assert.Empty(_log);
        p.Resume();
        Frame();
        Assert.Equal(new[] { "n0" }, _log);
    }

    /// <summary>
    /// Logs in the first step and throws in the second, so it takes two frames to see the error.
    /// </summary>
    private IEnumerator Failing(string name)
    {
        _log.Add(name);
        yield return null;
        throw new InvalidDataException(name + " broke");
    }

    /// <summary>
    /// A handler passed at start takes the error and the manager's OnError does not hear of it;
    /// without one, OnError gets it. Either way the target comes along, the failed routine leaves
    /// the list and the walk goes on, so "after1" is logged in the same frame. The one routine left
    /// is "after", which needs a third step to end.
    /// </summary>
    [Fact]
    public void ErrorGoesToRoutineHandlerElseManagerHandler()
    {
        var seen = new List<(object?, string)>();
        _manager.OnError += (t, e) => seen.Add((t, "manager:" + e.Message));
        var own = _manager.StartCoroutine(_owner, Failing("own"), (t, e) => seen.Add((t, "own:" + e.Message)));
        var shared = _manager.StartCoroutine(_owner, Failing("shared"));
        _manager.StartCoroutine(_owner, Steps("after", 2));
        Frame(); Frame();
        Assert.Equal(new (object?, string)[] { (_owner, "own:own broke"), (_owner, "manager:shared broke") }, seen.ToArray());
        Assert.IsType<InvalidDataException>(own.Exception);
        Assert.True(shared.IsCompleted);
        Assert.Contains("after1", _log);
        Assert.Equal(1, _manager.Count);
    }

    /// <summary>
    /// With no handler on the routine or the manager, the exception leaves the manager's step and
    /// reaches the provider's OnError. "later" misses the second frame but keeps its state and goes
    /// on with later1 in the third, and the failed routine is removed as Stopped.
    /// </summary>
    [Fact]
    public void UnhandledErrorLeavesTheFrameStepAndLaterRoutinesWait()
    {
        var providerErrors = new List<Exception>();
        FrameLoopTimeProvider.Instance.OnError += (_, e) => providerErrors.Add(e);
        var bad = _manager.StartCoroutine(_owner, Failing("bad"));
        _manager.StartCoroutine(_owner, Steps("later", 3));
        Frame(); Frame();
        Assert.IsType<InvalidDataException>(Assert.Single(providerErrors));
        Assert.Equal(new[] { "bad", "later0" }, _log); // the second frame's walk ended at the error
        Assert.Equal(CoroutineState.Stopped, ((EnumeratorCoroutineProcessor)bad).State);
        Frame();
        Assert.Equal(new[] { "bad", "later0", "later1" }, _log);
        Assert.Equal(1, _manager.Count);
    }

    /// <summary>
    /// The last stop for an error: with no provider handler either, the engine logs it once as type
    /// name, colon and message.
    /// </summary>
    [Fact]
    public void UnhandledErrorWithoutProviderHandlerReachesTheEngineLog()
    {
        var logged = new List<string>();
        _host.Engine.Log.MessageReceived += (m, _, t) => { if (t == LogType.Exception) logged.Add(m); };
        _manager.StartCoroutine(_owner, Failing("loud"));
        Frame(); Frame();
        Assert.Equal(new[] { "InvalidDataException: loud broke" }, logged);
    }

    private IEnumerator Yield(object item)
    {
        yield return item;
        _log.Add("not reached");
    }

    /// <summary>
    /// A processor belongs to the manager's list and is not something to wait on, so yielding one
    /// is treated like an exception thrown by the routine and goes to its handler. Neither the code
    /// after the yield nor the routine "z" runs.
    /// </summary>
    [Fact]
    public void YieldingAProcessorIsARoutineError()
    {
        Exception? error = null;
        _manager.StartCoroutine(_owner, Yield(_manager.CreateProcessor(Steps("z", 0))), (_, e) => error = e);
        Frame();
        Assert.IsType<UsingCoroutineProcessorInYieldingException>(error);
        Assert.Equal(UsingCoroutineProcessorInYieldingException.ErrorMessage, error!.Message);
        Assert.Empty(_log);
    }

    /// <summary>
    /// Gives a component to use as target, since the check for a destroyed owner must work for
    /// components as well as game objects.
    /// </summary>
    private sealed class Marker : Component { }

    [Fact]
    public void DestroyedTargetStopsWithoutAdvancing()
    {
        var go = new GameObject("owner");
        var marker = go.AddComponent<Marker>();
        var onObject = _manager.StartCoroutine(go, Steps("go", 5));
        var onComponent = _manager.StartCoroutine(marker, Steps("c", 5));
        var completions = 0;
        onObject.OnComplete += _ => completions++;
        Frame();
        Assert.Equal(new[] { "go0", "c0" }, _log);
        GameObject.Destroy(go);
        Frame(); // destruction happens at this frame's end; routines ran once more
        // The target is gone by now, so both routines are stopped before their iterators move:
        // there is no go2 or c2. OnComplete still fires, exactly once.
        Frame();
        Assert.Equal(new[] { "go0", "c0", "go1", "c1" }, _log);
        Assert.True(onObject.IsCompleted && onComponent.IsCompleted);
        Assert.Equal(1, completions);
        Assert.Equal(0, _manager.Count);
    }

    /// <summary>
    /// Targets are told apart by the object given at start. "mine" is stopped before its first step
    /// and so logs nothing, while the routine of the other target runs on until everything is
    /// stopped.
    /// </summary>
    [Fact]
    public void StopForTargetAndStopAll()
    {
        var other = new object();
        _manager.StartCoroutine(_owner, Steps("mine", 3));
        _manager.StartCoroutine(other, Steps("other", 3));
        _manager.StopAllCoroutinesForTarget(_owner);
        Frame();
        Assert.Equal(new[] { "other0" }, _log);
        _manager.StopAllCoroutines();
        Frame();
        Assert.Equal(0, _manager.Count);
        Assert.Throws<NullReferenceException>(() => _manager.StopAllCoroutinesForTarget(null!));
    }

    [Fact]
    public void RoutineCanStopItselfAndDisposeDetachesFromProvider()
    {
        ICoroutineProcessorPausable? self = null;
        IEnumerator SelfStopper()
        {
            _log.Add("once");
            // Stopping from inside a step cannot interrupt code that is already running. The
            // iterator goes on to its next yield and is not advanced again. The variable is set in
            // time because starting a routine does not run it.
            self!.Stop();
            yield return null;
            _log.Add("never");
        }
        self = _manager.StartCoroutine(_owner, SelfStopper());
        Frame(); Frame();
        Assert.Equal(new[] { "once" }, _log);

        // Dispose ends the routine before its first step and clears TimeProvider, so the next
        // frame logs nothing new.
        _manager.StartCoroutine(_owner, Steps("gone", 3));
        _manager.Dispose();
        Frame();
        Assert.Equal(new[] { "once" }, _log);
        Assert.Null(_manager.TimeProvider);
    }

    /// <summary>
    /// Runs every step within the call, without frames, so null yields do not hold it. An error
    /// goes to the handler if one is given, and otherwise comes out of the call to the caller.
    /// </summary>
    [Fact]
    public void ImmediateRunsToTheEndAndRoutesErrors()
    {
        _manager.StartProcessorImmediate(_owner, _manager.CreateProcessor(Steps("i", 3)));
        Assert.Equal(new[] { "i0", "i1", "i2", "iend" }, _log);
        Exception? caught = null;
        _manager.StartProcessorImmediate(_owner, _manager.CreateProcessor(Failing("f")), (_, e) => caught = e);
        Assert.IsType<InvalidDataException>(caught);
        Assert.Throws<InvalidDataException>(() => _manager.StartProcessorImmediate(_owner, _manager.CreateProcessor(Failing("g"))));
    }

    /// <summary>
    /// The replacement type is optional. Without it the message stops after "analogue " with the
    /// trailing space, so that space is part of what is checked.
    /// </summary>
    [Fact]
    public void EngineYieldExceptionMessage()
    {
        var ex = new EngineYieldInstructionNotSupportedException(new object(), typeof(CoroutineSystemWaitForSeconds));
        Assert.Equal("Coroutine manager doesn't support: System.Object. Use Brisk analogue Halvorn.GameCore.CoroutineSystem.CoroutineSystemWaitForSeconds", ex.Message);
        Assert.EndsWith("Use Brisk analogue ", new EngineYieldInstructionNotSupportedException("x").Message);
    }
}
