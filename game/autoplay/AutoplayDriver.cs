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
/// </summary>
public sealed class AutoplayDriver : IEngineSystem
{
    /// <summary>Seconds a press is held at most before the finger is lifted and put down again.</summary>
    public const float MaxHoldSeconds = 4f;
    private const float PauseSeconds = 0.08f;

    /// <summary>Seconds between a result screen appearing and the tap that leaves it.</summary>
    public const float ResultScreenSeconds = 0.5f;

    /// <summary>Seconds into the kill camera's close-up at which the "killcam" milestone is raised (its slide takes 1 s).</summary>
    public const float KillCameraSettled = 1.2f;

    private readonly Engine.RandomSource _random;
    private readonly int _levels;
    private readonly List<(int Number, AutoplayOutcome Outcome, int Frames)> _results = new();
    private GameLogic? _level;
    private int _levelStart;
    private bool _leaving;
    private float _leaveIn;
    private bool _tapDown;
    private Vector2 _tapAt;
    private bool _pressed;
    private float _held, _pause;
    private float _killCamera;
    private EnemyController? _target;
    private Vector2 _finger, _targetScreen;
    private int _kills;
    private bool _bank;
    private Vector2 _pressFinger;
    private Vector2? _aimAtPress;

    /// <summary>Presses made to bank a bullet off a mirror.</summary>
    public int BankShots { get; private set; }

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

    /// <summary>
    /// Plays to lose: the aim goes up into the sky in every fight, and once the player has died the fail screen is left
    /// through the top bar's BACK; the run ends, as lost, when the main menu has come.
    /// </summary>
    public bool GiveUp { get; set; }

    /// <summary>Seconds of game time a lost run stays on the main menu before it ends.</summary>
    public const float MenuSeconds = 0.5f;

    /// <summary>
    /// Raised once each on the first press in a fight ("fight"), the first hit the player takes
    /// ("hurt"), the first kill ("kill"), the kill camera's close-up ("killcam"), the first claim of
    /// a level reward ("reward", while its window is still up), the fail screen before BACK leaves
    /// it ("fail-screen", with <see cref="GiveUp"/>) and the end ("win" or "fail").
    /// </summary>
    public event Action<string>? Milestone;

    private bool _fightSeen, _killSeen, _hurtSeen, _killCameraSeen, _rewardSeen;
    private bool _failLeaving;
    private float _menuFor;

    /// <summary>The levels played so far: the number the HUD showed, the outcome and the frames it took.</summary>
    public IReadOnlyList<(int Number, AutoplayOutcome Outcome, int Frames)> Results => _results;

    public void Step(EngineContext engine)
    {
        Frames++;
        var dt = engine.Time.DeltaTime;
        if (Outcome != AutoplayOutcome.None) return;
        if (_failLeaving) { LeaveFail(engine, dt); return; }
        if (_leaving) { Leave(engine, dt); return; }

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
        if (!_hurtSeen && logic._playerHealthUi is { HitsShown: > 0 })
        {
            _hurtSeen = true;
            Milestone?.Invoke("hurt");
        }
        if (!_killCameraSeen && logic._cameraController is { WatchType: WatchType.Bullet })
        {
            _killCamera += dt;
            if (_killCamera >= KillCameraSettled) { _killCameraSeen = true; Milestone?.Invoke("killcam"); }
        }
        else _killCamera = 0;

        var pointer = engine.GetService<PointerInput>();
        var screen = engine.GetService<Screen>();
        if (GiveUp)
        {
            AimAway(logic, screen, pointer);
            return;
        }
        if (_pressed)
        {
            _held += dt;
            if (_target == null || _target.IsDead || !_target.GameObject.ActiveInHierarchy || _held > MaxHoldSeconds
                || !OnScreen(camera, screen, _target, out var now))
            {
                pointer.Release(_finger);
                _pressed = false;
                _pause = PauseSeconds;
                return;
            }
            if (_bank)
            {
                HoldBankShot(logic, camera, screen, pointer);
                return;
            }
            // A target that walked behind a wall or a mirror is let go, to choose again.
            if (FightingPart(logic) is { } fight && Hidden(camera, fight._playerTargetLayers, _target))
            {
                _held = MaxHoldSeconds;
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

        if (_pause > 0) { _pause -= dt; return; }
        if (!Fighting(logic)) return;
        var target = Choose(logic, camera, screen, out var at, out var bank);
        if (target == null) return;
        _target = target;
        _targetScreen = at;
        _finger = at;
        _pressFinger = at;
        _aimAtPress = null;
        _bank = bank;
        if (bank) BankShots++;
        _held = 0;
        _pressed = true;
        pointer.Press(_finger);
        if (!_fightSeen) { _fightSeen = true; Milestone?.Invoke("fight"); }
    }

    /// <summary>
    /// Giving up: in a fight the finger goes down and drags the aim up into the sky, so the player
    /// stands up, in the open, firing at nothing.
    /// </summary>
    private void AimAway(GameLogic logic, Screen screen, PointerInput pointer)
    {
        if (!Fighting(logic))
        {
            if (_pressed) pointer.Release(_finger);
            _pressed = false;
            return;
        }
        if (!_pressed)
        {
            _finger = new Vector2(screen.Width / 2f, screen.Height * 0.3f);
            pointer.Press(_finger);
            _pressed = true;
            return;
        }
        var sky = new Vector2(screen.Width / 2f, screen.Height - 2);
        if (_finger == sky) return;
        _finger = sky;
        pointer.Move(_finger);
    }

    /// <summary>True while some part's fight is on (its enemies are firing at the player).</summary>
    private static bool Fighting(GameLogic logic)
    {
        foreach (var part in logic._levelParts)
            if (part.IsFighting) return true;
        return false;
    }

    /// <summary>The nearest enemy a straight shot reaches; else the nearest one a mirror can bank a shot onto.</summary>
    private static EnemyController? Choose(GameLogic logic, Camera camera, Screen screen, out Vector2 at, out bool bank)
    {
        at = default;
        bank = false;
        EnemyController? best = null, banked = null;
        var bestDistance = float.MaxValue;
        var bankDistance = float.MaxValue;
        Vector2 bankAt = default;
        var part = FightingPart(logic);
        foreach (var enemy in GameObject.FindObjectsOfType<EnemyController>())
        {
            if (enemy.IsDead || !OnScreen(camera, screen, enemy, out var p)) continue;
            var d = Vector3.Distance(enemy.AimPoint.Position, camera.Transform.Position);
            if (part == null || !Hidden(camera, part._playerTargetLayers, enemy))
            {
                if (d < bestDistance) { bestDistance = d; best = enemy; at = p; }
            }
            else if (d < bankDistance && BankPoint(logic, camera, screen, part, enemy) != null)
            {
                bankDistance = d;
                banked = enemy;
                bankAt = p;
            }
        }
        if (best != null || banked == null) return best;
        at = bankAt;
        bank = true;
        return banked;
    }

    private static LevelPart? FightingPart(GameLogic logic)
    {
        foreach (var part in logic._levelParts)
            if (part.IsFighting) return part;
        return null;
    }

    /// <summary>
    /// Whether a wall or a mirror stands between the view and both the enemy's aim point and its head
    /// (shots there stop on the wall or glance off). Cover does not count: an enemy crouched behind it
    /// comes up to fire, and the aim waits for it there.
    /// </summary>
    private static bool Hidden(Camera camera, int layers, EnemyController enemy)
    {
        foreach (var point in (ReadOnlySpan<Vector3>)[enemy.AimPoint.Position, enemy._headHit?.Transform.Position ?? enemy.AimPoint.Position])
        {
            var ray = camera.ScreenPointToRay(camera.WorldToScreenPoint(point) with { Z = 0 });
            if (!Physics.Raycast(ray, out var hit, 100f, layers) || hit.GameObject.Layer is not (LevelLayers.Default or LevelLayers.Mirror)) return false;
        }
        return true;
    }

    /// <summary>
    /// The screen point to aim at so a bullet from the player's gun glances off a mirror onto the enemy:
    /// the mirror point on the line from the gun to the enemy's reflection in the mirror's face. It
    /// counts only when the aim ray there lands on that mirror and the way from it to the enemy is open.
    /// </summary>
    private static Vector2? BankPoint(GameLogic logic, Camera camera, Screen screen, LevelPart part, EnemyController enemy)
    {
        var gun = logic._playerShootController!._shootPoint.Position;
        var target = enemy.AimPoint.Position;
        foreach (var box in GameObject.FindObjectsOfType<BoxCollider>())
        {
            if (box.GameObject.Layer != LevelLayers.Mirror || !box.IsActiveAndEnabled) continue;
            var t = box.Transform;
            var centre = t.TransformPoint(box.Center);
            // The face is across the box's thinnest side, turned towards the gun.
            var size = box.Size * t.LossyScale;
            var (normal, half) = size.X <= size.Z ? (t.Right, size.X / 2) : (t.Forward, size.Z / 2);
            if (Vector3.Dot(gun - centre, normal) < 0) normal = -normal;
            var face = centre + normal * half;
            var behind = Vector3.Dot(target - face, normal);
            if (behind <= 0) continue; // The enemy must be on the mirror's reflecting side.
            var image = target - 2 * behind * normal;
            var towards = image - gun;
            var along = Vector3.Dot(towards, normal);
            if (Math.Abs(along) < 1e-4f) continue;
            var point = gun + towards * (Vector3.Dot(face - gun, normal) / along);

            var screenPoint = camera.WorldToScreenPoint(point);
            if (screenPoint.Z <= 0 || screenPoint.X < 1 || screenPoint.Y < 1 || screenPoint.X > screen.Width - 2 || screenPoint.Y > screen.Height - 2) continue;
            var ray = camera.ScreenPointToRay(screenPoint with { Z = 0 });
            if (!Physics.Raycast(ray, out var onMirror, 100f, part._playerTargetLayers) || onMirror.Collider != box) continue;
            var way = target - point;
            var length = way.Length();
            var start = point + normal * 0.05f;
            if (!Physics.Raycast(start, way / length, out var reached, length + 1f, part._playerTargetLayers)
                || reached.GameObject.GetComponentInParent<EnemyController>() != enemy) continue;
            return new Vector2(screenPoint.X, screenPoint.Y);
        }
        return null;
    }

    /// <summary>
    /// Keeps the aim marker on the bank point: the aim moves by the finger's movement from where the
    /// press put it, so the finger goes to the press point plus the way from that first aim to the bank point.
    /// </summary>
    private void HoldBankShot(GameLogic logic, Camera camera, Screen screen, PointerInput pointer)
    {
        var part = FightingPart(logic);
        var goal = part == null ? null : BankPoint(logic, camera, screen, part, _target!);
        if (part == null || goal == null)
        {
            _held = MaxHoldSeconds + 1;
            return;
        }
        _aimAtPress ??= part.LastAimScreenPos;
        var finger = Clamp(_pressFinger + (goal.Value - _aimAtPress.Value), screen);
        if ((finger - _finger).LengthSquared() < 0.01f) return;
        _finger = finger;
        pointer.Move(_finger);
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
        _killCamera = 0;
        if (outcome == AutoplayOutcome.Win && _results.Count < _levels)
        {
            _leaving = true;
            _leaveIn = ResultScreenSeconds;
            return;
        }
        if (outcome == AutoplayOutcome.Fail && GiveUp)
        {
            _failLeaving = true;
            _leaveIn = ResultScreenSeconds;
            return;
        }
        Outcome = outcome;
        Milestone?.Invoke(outcome == AutoplayOutcome.Win ? "win" : "fail");
    }

    /// <summary>
    /// Taps through the win screen, one tap every <see cref="ResultScreenSeconds"/>: the reward
    /// window's claim while it is up, else NEXT, until the next level's logic appears.
    /// </summary>
    private void Leave(EngineContext engine, float dt)
    {
        if (ReleaseTap(engine)) return;
        var logic = GameObject.FindObjectOfType<GameLogic>();
        if (logic != null && logic != _level)
        {
            _leaving = false;
            StartLevel(logic);
            return;
        }
        if (!Due(dt)) return;
        var reward = GameObject.FindObjectOfType<RewardMultiplyerUI>();
        var claiming = reward is { IsHided: false, GameObject.ActiveInHierarchy: true };
        var button = claiming
            ? reward!._claimWithMultiplyerButton
            : GameObject.FindObjectOfType<WinScreen>()?._nextButton;
        if (button?.GetComponent<RectTransform>() is null) return;
        if (claiming && !_rewardSeen) { _rewardSeen = true; Milestone?.Invoke("reward"); }
        Tap(engine, button);
    }

    /// <summary>
    /// Leaves the fail screen by the top bar's BACK, as a player who gives up does, and ends the
    /// run once the main menu has been up for <see cref="MenuSeconds"/>.
    /// </summary>
    private void LeaveFail(EngineContext engine, float dt)
    {
        if (ReleaseTap(engine)) return;
        if (engine.Scenes.ActiveScene == SceneNames.Of(ScenesEnum.LobbyScene))
        {
            _menuFor += dt;
            if (_menuFor < MenuSeconds) return;
            _failLeaving = false;
            Outcome = AutoplayOutcome.Fail;
            Milestone?.Invoke("fail");
            return;
        }
        if (!Due(dt)) return;
        Milestone?.Invoke("fail-screen");
        Tap(engine, _level?._backButton);
    }

    private bool Due(float dt)
    {
        _leaveIn -= dt;
        if (_leaveIn > 0) return false;
        _leaveIn = ResultScreenSeconds;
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
