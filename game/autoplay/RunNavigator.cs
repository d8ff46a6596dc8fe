using System.Numerics;
using Engine;

/// <summary>
/// Leaves a level's result screen as a player does, one tap every
/// <see cref="AutoplayDriver.ResultScreenSeconds"/>: through a won level's reward window (its claim)
/// and NEXT until the next level is in play, or, giving up, out of the fail screen by BACK until
/// the main menu has been up for <see cref="AutoplayDriver.MenuSeconds"/>.
/// </summary>
internal sealed class RunNavigator(Action<string> milestone)
{
    private bool _tapDown;
    private Vector2 _tapAt;
    private float _leaveIn;
    private float _menuFor;
    private bool _rewardSeen;

    /// <summary>True while it is leaving a won level for the next.</summary>
    public bool LeavingWin { get; private set; }

    /// <summary>True while it is leaving the fail screen for the main menu.</summary>
    public bool LeavingFail { get; private set; }

    public void StartLeavingWin()
    {
        LeavingWin = true;
        _leaveIn = AutoplayDriver.ResultScreenSeconds;
    }

    public void StartLeavingFail()
    {
        LeavingFail = true;
        _leaveIn = AutoplayDriver.ResultScreenSeconds;
    }

    /// <summary>
    /// One frame of leaving a won level: the reward window's claim while it is up, else NEXT. Answers
    /// the next level's view once it is in play (the leaving is over then), else none.
    /// </summary>
    public LevelView? StepWin(EngineContext engine, LevelView? left, float dt)
    {
        if (ReleaseTap(engine)) return null;
        var level = LevelView.Of(engine);
        if (level != null && level != left)
        {
            LeavingWin = false;
            return level;
        }
        if (!Due(dt) || left == null) return null;
        var claiming = left.RewardShown;
        var button = claiming ? left.RewardClaim : left.Next;
        if (button?.GetComponent<RectTransform>() is null) return null;
        if (claiming && !_rewardSeen) { _rewardSeen = true; milestone("reward"); }
        Tap(engine, button);
        return null;
    }

    /// <summary>One frame of leaving the fail screen; true once the main menu has been up long enough (the run is lost).</summary>
    public bool StepFail(EngineContext engine, LevelView? left, float dt)
    {
        if (ReleaseTap(engine)) return false;
        if (engine.Scenes.ActiveScene == SceneNames.Of(ScenesEnum.LobbyScene))
        {
            _menuFor += dt;
            if (_menuFor < AutoplayDriver.MenuSeconds) return false;
            LeavingFail = false;
            return true;
        }
        if (!Due(dt)) return false;
        milestone("fail-screen");
        Tap(engine, left?.Back);
        return false;
    }

    private bool Due(float dt)
    {
        _leaveIn -= dt;
        if (_leaveIn > 0) return false;
        _leaveIn = AutoplayDriver.ResultScreenSeconds;
        return true;
    }

    private bool ReleaseTap(EngineContext engine)
    {
        if (!_tapDown) return false;
        engine.GetService<PointerInput>().Release(_tapAt);
        _tapDown = false;
        return true;
    }

    private void Tap(EngineContext engine, Button? button)
    {
        if (button == null || button.IsDestroyed || button.GetComponent<RectTransform>() is not { } rt) return;
        _tapAt = rt.ScreenRect.Center;
        engine.GetService<PointerInput>().Press(_tapAt);
        _tapDown = true;
    }
}
