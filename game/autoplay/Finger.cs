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

    /// <summary>How the finger plays; the default is the expert (no delay, no error, instant drags).</summary>
    public AutoplayPersona Persona { get; set; } = AutoplayPersona.Expert;

    private float _react;
    private Vector2 _error;
    private float _errorAge;

    private bool _pressed;
    private float _held, _pause;
    private EnemyController? _target;
    private Vector2 _at, _targetScreen;
    private bool _bank;
    private Vector2 _pressedAt;
    private Vector2? _aimAtPress;
    private Vector2? _seenHead;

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
        if (!level.Fighting) { _react = 0; return false; }
        var target = TargetPicker.Choose(level, camera, screen, out var at, out var bank);
        if (target == null) { _react = 0; return false; }
        // A player sees the target a moment before the finger goes down.
        if (_react < Persona.ReactionSeconds) { _react += dt; return false; }
        _react = 0;
        _errorAge = float.MaxValue;
        _target = target;
        _targetScreen = at;
        _at = at;
        _pressedAt = at;
        _aimAtPress = null;
        _seenHead = null;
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
        // Drag the aim onto the head (the press lands on the body or over the cover): the aim moves by
        // the finger's movement, so the finger goes to the press point plus the way from the first aim
        // to the head, off by the persona's error and no faster than its drag speed.
        _targetScreen = now;
        _aimAtPress ??= level.FightAimScreenPos;
        var head = camera.WorldToScreenPoint(_target.HeadPoint);
        if (_aimAtPress == null || head.Z <= 0) return;
        if (_held < Persona.ReactionSeconds) return;
        _errorAge += dt;
        if (_errorAge >= Persona.ErrorSeconds)
        {
            _errorAge = 0;
            _error = Persona.AimErrorPixels <= 0 ? Vector2.Zero : random.InsideUnitCircle() * Persona.AimErrorPixels;
        }
        var goal = _pressedAt + (Track(new Vector2(head.X, head.Y), dt) + _error - _aimAtPress.Value);
        if (RandomDrags > 0 && random.Value < RandomDrags)
            goal += new Vector2(random.Range(-60f, 60f), random.Range(-60f, 60f));
        var way = goal - _at;
        var step = Persona.DragPixelsPerSecond * dt;
        if (float.IsFinite(step) && way.Length() > step) way = Vector2.Normalize(way) * step;
        if (way.LengthSquared() > 0.01f)
        {
            _at = Clamp(_at + way, screen);
            pointer.Move(_at);
        }
    }

    /// <summary>Where the finger believes the head is: the head itself, or with a lag a point chasing it.</summary>
    private Vector2 Track(Vector2 head, float dt)
    {
        var lag = Persona.TrackingLagSeconds;
        _seenHead = _seenHead is not { } seen || lag <= 0 ? head : seen + (head - seen) * (1 - MathF.Exp(-dt / lag));
        return _seenHead.Value;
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
