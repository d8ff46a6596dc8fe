using System.Numerics;
using Engine;

public enum AutoplayOutcome { None, Win, Fail }

/// <summary>
/// Plays the level as a player would, through the same pointer input: presses on a living
/// enemy's aim point (found with <see cref="Camera.WorldToScreenPoint"/>), follows it with the
/// finger while it moves, and lets go when it dies or after a few seconds of holding. It runs
/// first in the input phase, so what it queues is applied in the same frame. With
/// <see cref="RandomDrags"/> it also jerks the finger about now and then (the soak test).
/// </summary>
public sealed class AutoplayDriver : IEngineSystem
{
    /// <summary>Frames a press is held at most before the finger is lifted and put down again.</summary>
    public const int MaxHoldFrames = 240;
    private const int PauseFrames = 5;

    private readonly Engine.RandomSource _random;
    private bool _pressed;
    private int _held, _pause;
    private EnemyController? _target;
    private Vector2 _finger, _targetScreen;
    private int _kills;

    public AutoplayDriver(int seed = 1) => _random = new Engine.RandomSource(seed);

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

    public void Step(EngineContext engine)
    {
        Frames++;
        if (Outcome != AutoplayOutcome.None) return;
        if (Shown<WinScreen>()) { End(engine, AutoplayOutcome.Win, "win"); return; }
        if (Shown<FailScreen>()) { End(engine, AutoplayOutcome.Fail, "fail"); return; }

        var logic = GameObject.FindObjectOfType<GameLogic>();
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

    private void End(EngineContext engine, AutoplayOutcome outcome, string name)
    {
        if (_pressed) engine.GetService<PointerInput>().Release(_finger);
        _pressed = false;
        Outcome = outcome;
        Milestone?.Invoke(name);
    }

    private static bool Shown<T>() where T : BaseUI =>
        GameObject.FindObjectOfType<T>() is { IsHided: false, GameObject.ActiveInHierarchy: true };

    /// <summary>The line the executable prints at the end.</summary>
    public string Summary() => Outcome switch
    {
        AutoplayOutcome.Win => $"autoplay: win after {Frames} frames",
        AutoplayOutcome.Fail => $"autoplay: fail after {Frames} frames (the player died)",
        _ => $"autoplay: fail: no result after {Frames} frames",
    };
}
