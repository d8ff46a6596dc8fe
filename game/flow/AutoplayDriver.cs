using System.Numerics;
using Engine;

public enum AutoplayOutcome { None, Win, Fail }

/// <summary>
/// Plays the level as a player would, through the same pointer input: presses on a living
/// enemy's aim point (found with <see cref="Camera.WorldToScreenPoint"/>), follows it with the
/// finger while it moves, and lets go when it dies or after a few seconds of holding. It runs
/// first in the input phase, so what it queues is applied in the same frame. With
/// <see cref="RandomDrags"/> it also jerks the finger about now and then (the soak test). Given
/// more than one level, it leaves each won level as a player does, by tapping what the win screen
/// offers (the reward window's claim, then NEXT), and plays the next one.
/// </summary>
public sealed class AutoplayDriver : IEngineSystem
{
    /// <summary>Frames a press is held at most before the finger is lifted and put down again.</summary>
    public const int MaxHoldFrames = 240;
    private const int PauseFrames = 5;

    /// <summary>Frames between a result screen appearing and the tap that leaves it.</summary>
    public const int ResultScreenFrames = 30;

    private readonly Engine.RandomSource _random;
    private readonly int _levels;
    private readonly List<(int Number, AutoplayOutcome Outcome, int Frames)> _results = new();
    private GameLogic? _level;
    private int _levelStart, _leaveAt = -1;
    private bool _tapDown;
    private Vector2 _tapAt;
    private bool _pressed;
    private int _held, _pause;
    private EnemyController? _target;
    private Vector2 _finger, _targetScreen;
    private int _kills;

    /// <summary>A driver that plays <paramref name="levels"/> levels in a row (at least one).</summary>
    public AutoplayDriver(int seed = 1, int levels = 1)
    {
        _random = new Engine.RandomSource(seed);
        _levels = Math.Max(1, levels);
    }

    public FramePhase Phase => FramePhase.Input;
    public int Order => -2000;

    public AutoplayOutcome Outcome { get; private set; }

    /// <summary>Frames stepped since the driver joined the loop.</summary>
    public int Frames { get; private set; }

    /// <summary>Chance per frame of an extra random finger movement while pressed (0 = none).</summary>
    public float RandomDrags { get; set; }

    /// <summary>Raised once each on the first press in a fight ("fight"), the first kill ("kill") and the end ("win" or "fail").</summary>
    public event Action<string>? Milestone;

    private bool _fightSeen, _killSeen;

    /// <summary>The levels played so far: the number the HUD showed, the outcome and the frames it took.</summary>
    public IReadOnlyList<(int Number, AutoplayOutcome Outcome, int Frames)> Results => _results;

    public void Step(EngineContext engine)
    {
        Frames++;
        if (Outcome != AutoplayOutcome.None) return;
        if (_leaveAt >= 0) { Leave(engine); return; }

        var logic = GameObject.FindObjectOfType<GameLogic>();
        if (logic != null && logic != _level) StartLevel(logic);
        if (Shown<WinScreen>()) { LevelEnded(engine, AutoplayOutcome.Win); return; }
        if (Shown<FailScreen>()) { LevelEnded(engine, AutoplayOutcome.Fail); return; }

        var camera = Camera.Main;
        if (logic == null || camera == null) return;
        if (logic.EnemyKills != _kills)
        {
            _kills = logic.EnemyKills;
            if (!_killSeen) { _killSeen = true; Milestone?.Invoke("kill"); }
        }

        var pointer = engine.GetService<PointerInput>();
        var screen = engine.GetService<Screen>();
        if (_pressed)
        {
            _held++;
            if (_target == null || _target.IsDead || !_target.GameObject.ActiveInHierarchy || _held > MaxHoldFrames
                || !OnScreen(camera, screen, _target, out var now))
            {
                pointer.Release(_finger);
                _pressed = false;
                _pause = PauseFrames;
                return;
            }
            // Follow the enemy: the aim moves by the finger's movement.
            var move = now - _targetScreen;
            _targetScreen = now;
            if (RandomDrags > 0 && _random.Value < RandomDrags)
                move += new Vector2(_random.Range(-60f, 60f), _random.Range(-60f, 60f));
            if (move.LengthSquared() > 0.01f)
            {
                _finger = Clamp(_finger + move, screen);
                pointer.Move(_finger);
            }
            return;
        }

        if (_pause > 0) { _pause--; return; }
        if (!Fighting(logic)) return;
        var target = Choose(camera, screen, out var at);
        if (target == null) return;
        _target = target;
        _targetScreen = at;
        _finger = at;
        _held = 0;
        _pressed = true;
        pointer.Press(_finger);
        if (!_fightSeen) { _fightSeen = true; Milestone?.Invoke("fight"); }
    }

    /// <summary>True while some part's fight is on (its enemies are firing at the player).</summary>
    private static bool Fighting(GameLogic logic)
    {
        foreach (var part in logic._levelParts)
            if (part.IsFighting) return true;
        return false;
    }

    private EnemyController? Choose(Camera camera, Screen screen, out Vector2 at)
    {
        at = default;
        EnemyController? best = null;
        var bestDistance = float.MaxValue;
        foreach (var enemy in GameObject.FindObjectsOfType<EnemyController>())
        {
            if (enemy.IsDead || !OnScreen(camera, screen, enemy, out var p)) continue;
            var d = Vector3.Distance(enemy.AimPoint.Position, camera.Transform.Position);
            if (d < bestDistance) { bestDistance = d; best = enemy; at = p; }
        }
        return best;
    }

    private static bool OnScreen(Camera camera, Screen screen, EnemyController enemy, out Vector2 at)
    {
        var p = camera.WorldToScreenPoint(enemy.AimPoint.Position);
        at = new Vector2(p.X, p.Y);
        return p.Z > 0 && p.X >= 0 && p.Y >= 0 && p.X < screen.Width && p.Y < screen.Height;
    }

    private static Vector2 Clamp(Vector2 p, Screen screen) =>
        new(Math.Clamp(p.X, 1, screen.Width - 2), Math.Clamp(p.Y, 1, screen.Height - 2));

    private void StartLevel(GameLogic logic)
    {
        _level = logic;
        _levelStart = Frames - 1;
        _target = null;
        _pressed = false;
        _pause = 0;
        _kills = 0;
    }

    private void LevelEnded(EngineContext engine, AutoplayOutcome outcome)
    {
        if (_pressed) engine.GetService<PointerInput>().Release(_finger);
        _pressed = false;
        _results.Add((_level?.LevelNumber ?? 0, outcome, Frames - _levelStart));
        if (outcome == AutoplayOutcome.Win && _results.Count < _levels)
        {
            _leaveAt = Frames + ResultScreenFrames;
            return;
        }
        Outcome = outcome;
        Milestone?.Invoke(outcome == AutoplayOutcome.Win ? "win" : "fail");
    }

    /// <summary>
    /// Taps through the win screen, one tap every <see cref="ResultScreenFrames"/> frames: the reward
    /// window's claim while it is up, else NEXT, until the next level's logic appears.
    /// </summary>
    private void Leave(EngineContext engine)
    {
        var pointer = engine.GetService<PointerInput>();
        if (_tapDown)
        {
            pointer.Release(_tapAt);
            _tapDown = false;
            return;
        }
        var logic = GameObject.FindObjectOfType<GameLogic>();
        if (logic != null && logic != _level)
        {
            _leaveAt = -1;
            StartLevel(logic);
            return;
        }
        if (Frames < _leaveAt) return;
        _leaveAt = Frames + ResultScreenFrames;
        var button = GameObject.FindObjectOfType<RewardMultiplyerUI>() is { IsHided: false, GameObject.ActiveInHierarchy: true } reward
            ? reward._claimWithMultiplyerButton
            : GameObject.FindObjectOfType<WinScreen>()?._nextButton;
        if (button?.GetComponent<RectTransform>() is not { } rt) return;
        _tapAt = rt.ScreenRect.Center;
        pointer.Press(_tapAt);
        _tapDown = true;
    }

    private static bool Shown<T>() where T : BaseUI =>
        GameObject.FindObjectOfType<T>() is { IsHided: false, GameObject.ActiveInHierarchy: true };

    /// <summary>
    /// What the executable prints at the end: one line for a single level; for a run of levels,
    /// one line per level played ("autoplay: level K win after F frames"), and a last line when
    /// the run stopped without a result.
    /// </summary>
    public string Summary()
    {
        if (_levels == 1) return Outcome switch
        {
            AutoplayOutcome.Win => $"autoplay: win after {Frames} frames",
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
