using System.Numerics;
using Engine;

/// <summary>
/// Plays the level as a player would, through the same pointer input: presses on a living
/// enemy's aim point (found with <see cref="Camera.WorldToScreenPoint"/>), follows it with the
/// finger while it moves, and lets go when it dies or after a few seconds of holding. It runs
/// first in the input phase, so what it queues is applied in the same frame. With
/// <see cref="RandomDrags"/> it also jerks the finger about now and then (the soak test). Given
/// more than one level, it leaves each won level as a player does, by tapping what the win screen
/// offers (the reward window's claim, then NEXT), and plays the next one. An enemy that no straight
/// shot reaches (a wall in the way) is shot off a mirror when one can bank a bullet onto it: after the
/// press the finger drags the aim marker onto the mirror point whose reflection meets the enemy.
/// Its waits are in game time, so it plays the same way whatever the frame rate.
/// It reads the level only through the <see cref="LevelView"/> the level offers; the choice of
/// target is <see cref="TargetPicker"/>'s, the pressing <see cref="Finger"/>'s, and the way from a
/// result screen to the next level (or the menu) <see cref="RunNavigator"/>'s.
/// </summary>
public sealed class AutoplayDriver : IEngineSystem
{
    /// <summary>Seconds a press is held at most before the finger is lifted and put down again.</summary>
    public const float MaxHoldSeconds = 4f;

    /// <summary>Seconds between a result screen appearing and the tap that leaves it.</summary>
    public const float ResultScreenSeconds = 0.5f;

    /// <summary>Seconds into the kill camera's close-up at which the "killcam" milestone is raised (its slide takes 1 s).</summary>
    public const float KillCameraSettled = 1.2f;

    /// <summary>Seconds of game time a lost run stays on the main menu before it ends.</summary>
    public const float MenuSeconds = 0.5f;

    private readonly int _levels;
    private readonly List<(int Number, AutoplayOutcome Outcome, int Frames)> _results = new();
    private readonly Finger _finger;
    private readonly RunNavigator _navigator;
    private LevelView? _level;
    private int _levelStart;
    private int _endedAt;
    private float _killCamera;
    private int _kills;
    private bool _fightSeen, _killSeen, _hurtSeen, _killCameraSeen;

    /// <summary>A driver that plays <paramref name="levels"/> levels in a row (at least one).</summary>
    public AutoplayDriver(int seed = 1, int levels = 1)
    {
        _finger = new Finger(new Engine.RandomSource(seed));
        _navigator = new RunNavigator(name => Milestone?.Invoke(name));
        _levels = Math.Max(1, levels);
    }

    public FramePhase Phase => FramePhase.Input;
    public int Order => -2000;

    public AutoplayOutcome Outcome { get; private set; }

    /// <summary>Frames stepped since the driver joined the loop.</summary>
    public int Frames { get; private set; }

    /// <summary>Presses made to bank a bullet off a mirror.</summary>
    public int BankShots => _finger.BankShots;

    /// <summary>How the finger plays (reaction, aim error, drag speed); the expert unless set.</summary>
    public AutoplayPersona Persona
    {
        get => _finger.Persona;
        set => _finger.Persona = value ?? AutoplayPersona.Expert;
    }

    /// <summary>Chance per frame of an extra random finger movement while pressed (0 = none).</summary>
    public float RandomDrags
    {
        get => _finger.RandomDrags;
        set => _finger.RandomDrags = value;
    }

    /// <summary>
    /// Plays to lose: the aim goes up into the sky in every fight, and once the player has died the fail screen is left
    /// through the top bar's BACK; the run ends, as lost, when the main menu has come.
    /// </summary>
    public bool GiveUp { get; set; }

    /// <summary>
    /// The last level won, the driver stops on its win screen and taps nothing more, so a player (or a test's
    /// real pointer) takes over; the run goes on until its frame limit, and <see cref="Outcome"/> is the win.
    /// </summary>
    public bool StayOnWin { get; set; }

    /// <summary>
    /// Raised once each on the first press in a fight ("fight"), the first hit the player takes
    /// ("hurt"), the first kill ("kill"), the kill camera's close-up ("killcam"), the first claim of
    /// a level reward ("reward", while its window is still up), the fail screen before BACK leaves
    /// it ("fail-screen", with <see cref="GiveUp"/>) and the end ("win" or "fail").
    /// </summary>
    public event Action<string>? Milestone;

    /// <summary>The levels played so far: the number the HUD showed, the outcome and the frames it took.</summary>
    public IReadOnlyList<(int Number, AutoplayOutcome Outcome, int Frames)> Results => _results;

    public void Step(EngineContext engine)
    {
        Frames++;
        var dt = engine.Time.DeltaTime;
        if (Outcome != AutoplayOutcome.None) return;
        if (_navigator.LeavingFail)
        {
            if (_navigator.StepFail(engine, _level, dt))
            {
                Outcome = AutoplayOutcome.Fail;
                Milestone?.Invoke("fail");
            }
            return;
        }
        if (_navigator.LeavingWin)
        {
            if (_navigator.StepWin(engine, _level, dt) is { } next) StartLevel(next);
            return;
        }

        var level = LevelView.Of(engine);
        if (level != null && level != _level) StartLevel(level);
        if (level == null) return;
        if (level.WinShown) { LevelEnded(engine, AutoplayOutcome.Win); return; }
        if (level.FailShown) { LevelEnded(engine, AutoplayOutcome.Fail); return; }

        var camera = Camera.Main;
        if (camera == null) return;
        Watch(level, dt);

        var pointer = engine.GetService<PointerInput>();
        var screen = engine.GetService<Screen>();
        if (GiveUp)
        {
            _finger.AimAway(level, screen, pointer);
            return;
        }
        if (_finger.Step(level, camera, screen, pointer, dt) && !_fightSeen)
        {
            _fightSeen = true;
            Milestone?.Invoke("fight");
        }
    }

    /// <summary>The milestones the level's state tells: the first kill, the first hit taken, the kill camera settled.</summary>
    private void Watch(LevelView level, float dt)
    {
        if (level.EnemyKills != _kills)
        {
            _kills = level.EnemyKills;
            if (!_killSeen) { _killSeen = true; Milestone?.Invoke("kill"); }
        }
        if (!_hurtSeen && level.HitsShown > 0)
        {
            _hurtSeen = true;
            Milestone?.Invoke("hurt");
        }
        if (!_killCameraSeen && level.KillCameraOn)
        {
            _killCamera += dt;
            if (_killCamera >= KillCameraSettled) { _killCameraSeen = true; Milestone?.Invoke("killcam"); }
        }
        else _killCamera = 0;
    }

    private void StartLevel(LevelView level)
    {
        _level = level;
        _levelStart = Frames - 1;
        _finger.Reset();
        _kills = 0;
    }

    private void LevelEnded(EngineContext engine, AutoplayOutcome outcome)
    {
        _finger.Lift(engine.GetService<PointerInput>());
        _results.Add((_level?.Number ?? 0, outcome, Frames - _levelStart));
        _killCamera = 0;
        if (outcome == AutoplayOutcome.Win && _results.Count < _levels)
        {
            _navigator.StartLeavingWin();
            return;
        }
        if (outcome == AutoplayOutcome.Fail && GiveUp)
        {
            _navigator.StartLeavingFail();
            return;
        }
        Outcome = outcome;
        _endedAt = Frames;
        Milestone?.Invoke(outcome == AutoplayOutcome.Win ? "win" : "fail");
    }

    /// <summary>
    /// What the executable prints at the end: one line for a single level; for a run of levels,
    /// one line per level played ("autoplay: level K win after F frames"), and a last line when
    /// the run stopped without a result; staying on the win screen, a last line tells the frame the run ended at.
    /// </summary>
    public string Summary()
    {
        var stayed = StayOnWin && Outcome == AutoplayOutcome.Win && Frames > _endedAt
            ? $"{Environment.NewLine}autoplay: stayed on the win screen until frame {Frames}" : "";
        return Lines() + stayed;
    }

    private string Lines()
    {
        if (_levels == 1) return Outcome switch
        {
            AutoplayOutcome.Win => $"autoplay: win after {_endedAt} frames",
            AutoplayOutcome.Fail => $"autoplay: fail after {Frames} frames (the player died)",
            _ => $"autoplay: fail: no result after {Frames} frames",
        };
        var lines = _results.Select(r => r.Outcome == AutoplayOutcome.Win
            ? $"autoplay: level {r.Number} win after {r.Frames} frames"
            : $"autoplay: level {r.Number} fail after {r.Frames} frames (the player died)").ToList();
        if (Outcome == AutoplayOutcome.None) lines.Add($"autoplay: fail: no result after {Frames} frames ({_results.Count} of {_levels} levels played)");
        return string.Join(Environment.NewLine, lines);
    }
}
