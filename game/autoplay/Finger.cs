using System.Numerics;
using Engine;

/// <summary>
/// The autoplay's finger in a fight: presses on the target the <see cref="TargetPicker"/> chose,
/// follows it while it moves (or keeps the aim marker on a mirror's bank point), lets go when it
/// dies, hides or has been held for <see cref="AutoplayDriver.MaxHoldSeconds"/>, and pauses briefly
/// before the next press. Giving up, it aims into the sky instead.
/// </summary>
internal sealed class Finger(RandomSource random)
{
    private const float PauseSeconds = 0.08f;

    private bool _pressed;
    private float _held, _pause;
    private EnemyController? _target;
    private Vector2 _at, _targetScreen;
    private bool _bank;
    private Vector2 _pressedAt;
    private Vector2? _aimAtPress;

    /// <summary>Presses made to bank a bullet off a mirror.</summary>
    public int BankShots { get; private set; }

    /// <summary>Chance per frame of an extra random movement while pressed (0 = none).</summary>
    public float RandomDrags { get; set; }

    /// <summary>Forgets the last level's press and pause (a new level starts).</summary>
    public void Reset()
    {
        _target = null;
        _pressed = false;
        _pause = 0;
    }

    /// <summary>Lifts the finger if it is down, without the pause before the next press.</summary>
    public void Lift(PointerInput pointer)
    {
        if (_pressed) pointer.Release(_at);
        _pressed = false;
    }

    /// <summary>One frame of the fight; true when the finger went down on a new target this frame.</summary>
    public bool Step(LevelView level, Camera camera, Screen screen, PointerInput pointer, float dt)
    {
        if (_pressed)
        {
            Hold(level, camera, screen, pointer, dt);
            return false;
        }
        if (_pause > 0) { _pause -= dt; return false; }
        if (!level.Fighting) return false;
        var target = TargetPicker.Choose(level, camera, screen, out var at, out var bank);
        if (target == null) return false;
        _target = target;
        _targetScreen = at;
        _at = at;
        _pressedAt = at;
        _aimAtPress = null;
        _bank = bank;
        if (bank) BankShots++;
        _held = 0;
        _pressed = true;
        pointer.Press(_at);
        return true;
    }

    private void Hold(LevelView level, Camera camera, Screen screen, PointerInput pointer, float dt)
    {
        _held += dt;
        if (_target == null || _target.IsDead || !_target.GameObject.ActiveInHierarchy || _held > AutoplayDriver.MaxHoldSeconds
            || !TargetPicker.OnScreen(camera, screen, _target, out var now))
        {
            pointer.Release(_at);
            _pressed = false;
            _pause = PauseSeconds;
            return;
        }
        if (_bank)
        {
            HoldBankShot(level, camera, screen, pointer);
            return;
        }
        // A target that walked behind a wall or a mirror is let go, to choose again.
        if (level.FightAimLayers is { } layers && TargetPicker.Hidden(camera, layers, _target))
        {
            _held = AutoplayDriver.MaxHoldSeconds;
        }
        // Follow the enemy: the aim moves by the finger's movement.
        var move = now - _targetScreen;
        _targetScreen = now;
        if (RandomDrags > 0 && random.Value < RandomDrags)
            move += new Vector2(random.Range(-60f, 60f), random.Range(-60f, 60f));
        if (move.LengthSquared() > 0.01f)
        {
            _at = Clamp(_at + move, screen);
            pointer.Move(_at);
        }
    }

    /// <summary>
    /// Keeps the aim marker on the bank point: the aim moves by the finger's movement from where the
    /// press put it, so the finger goes to the press point plus the way from that first aim to the bank point.
    /// </summary>
    private void HoldBankShot(LevelView level, Camera camera, Screen screen, PointerInput pointer)
    {
        var layers = level.FightAimLayers;
        var goal = layers is not { } mask ? null : TargetPicker.BankPoint(level, camera, screen, mask, _target!);
        if (layers == null || goal == null)
        {
            _held = AutoplayDriver.MaxHoldSeconds + 1;
            return;
        }
        _aimAtPress ??= level.FightAimScreenPos;
        var finger = Clamp(_pressedAt + (goal.Value - _aimAtPress!.Value), screen);
        if ((finger - _at).LengthSquared() < 0.01f) return;
        _at = finger;
        pointer.Move(_at);
    }

    /// <summary>
    /// Giving up: in a fight the finger goes down and drags the aim up into the sky, so the player
    /// stands up, in the open, firing at nothing.
    /// </summary>
    public void AimAway(LevelView level, Screen screen, PointerInput pointer)
    {
        if (!level.Fighting)
        {
            if (_pressed) pointer.Release(_at);
            _pressed = false;
            return;
        }
        if (!_pressed)
        {
            _at = new Vector2(screen.Width / 2f, screen.Height * 0.3f);
            pointer.Press(_at);
            _pressed = true;
            return;
        }
        var sky = new Vector2(screen.Width / 2f, screen.Height - 2);
        if (_at == sky) return;
        _at = sky;
        pointer.Move(_at);
    }

    private static Vector2 Clamp(Vector2 p, Screen screen) =>
        new(Math.Clamp(p.X, 1, screen.Width - 2), Math.Clamp(p.Y, 1, screen.Height - 2));
}
