using System.Numerics;
using Engine;
using Halvorn.GameCore.BriskTasks;

/// <summary>
/// The camera rig: a pivot (<c>_aim</c>) eases each frame towards the watched point by the
/// fraction dt × <c>_waichSpeed</c> (clamped to 1), keeping a fixed world x and pitch while it
/// follows the player; the camera under it slides over 1 second between its normal and its
/// close-up placement. Idle until it has the configuration service.
/// One file on purpose, a little over 300 lines: following, the kill view's choice and the kick
/// all move the same pivot and camera and read the same placement fields.
/// </summary>
public class CameraController : Component
{
    internal Transform _aim = null!;
    internal Camera _camera = null!;
    internal float _waichSpeed;
    internal float _sourceAimXpos;
    internal float _sourceAimRotXpos;
    private Vector3 _sourceCameraPosition;
    private Vector3 _sourceCameraRotation;
    internal Vector3 _enemyKillCameraPosition;
    internal float _enemyKillAimRotXpos;
    public RemoteConfigsService? _remoteConfigsService;
    public Transform? playerWatchPoint;
    public Transform? WatchPoint;
    private Vector3 _watchPosition;
    private WatchType _watchType = WatchType.Player;

    /// <summary>Object shaken by blasts, between the pivot and the camera (set in the scene; optional, only a look).</summary>
    internal Transform? _shakeRoot;

    private Tween? _slide;

    /// <summary>Layers that hide an enemy from the kill camera (cover, walls, props; set in the scene). None set: nothing is checked.</summary>
    internal int _killViewBlockers;

    /// <summary>The pivot's turn for the close-up: the close-up pitch, unless cover hides the enemy from there.</summary>
    private Quaternion _killView;

    /// <summary>Pitch and yaw, in degrees, of the close-up's view of the last enemy.</summary>
    public Vector2 KillViewAngles { get; private set; }

    /// <summary>Radius of the sphere swept from a candidate camera place to the enemy: a view needs this much room.</summary>
    public const float KillViewClearance = 0.2f;

    // Orbits about the enemy, nearest the authored view first: a little aside, then higher, then further round, then from above.
    private static readonly Vector2[] s_killViewOffsets =
    [
        new(0, 0), new(0, 25), new(0, -25), new(18, 0), new(18, 25), new(18, -25), new(35, 0), new(35, 35), new(35, -35),
        new(0, 55), new(0, -55), new(18, 55), new(18, -55), new(50, 0), new(50, 60), new(50, -60), new(30, 90), new(30, -90),
        new(62, 0), new(62, 40), new(62, -40), new(62, 90), new(62, -90), new(75, 0),
    ];

    /// <summary>Share of the way to the enemy, from the camera, that must hold nothing on the blocking layers across the whole view.</summary>
    public const float KillViewNearShare = 0.5f;

    // Where the fall lays the body, in the enemy's own frame (it falls backwards): hips, chest and head, at the height of their top.
    private static readonly Vector3[] s_fallenPoints = [new(0, 0.35f, -0.3f), new(0, 0.35f, -0.7f), new(0, 0.4f, -1.2f)];
    public Camera Camera => _camera;
    public Transform Aim => _aim;
    public Vector3 WatchPosition => _watchPosition;
    public WatchType WatchType => _watchType;
    public Vector3 SourceCameraPosition => _sourceCameraPosition;
    public Vector3 SourceCameraRotation => _sourceCameraRotation;

    private bool _sourceTaken;

    // Scene builders may set the camera after the component is added: the normal placement is
    // then taken at the first start or watch change instead.
    protected override void Awake() => TakeSourcePlacement();

    protected override void Start() => TakeSourcePlacement();

    private void TakeSourcePlacement()
    {
        if (_killView == default) SetKillView(new Vector2(_enemyKillAimRotXpos, 0));
        if (_sourceTaken || _camera == null) return;
        _sourceTaken = true;
        _sourceCameraPosition = _camera.Transform.LocalPosition;
        _sourceCameraRotation = _camera.Transform.LocalEulerAngles;
        _sourceFieldOfView = _camera.FieldOfView;
        FitView();
    }

    /// <summary>
    /// Screen shape (width over height) the camera's field of view is set for. A narrower screen
    /// keeps the width seen at this shape and sees more above and below, so a fight's sides stay
    /// on a tall phone; a wider one keeps the vertical field of view and sees more at the sides.
    /// </summary>
    public const float FitAspect = 9f / 16f;

    // The camera's vertical field of view as set in the scene, for a screen of FitAspect or wider.
    private float _sourceFieldOfView;

    /// <summary>The vertical field of view, in degrees, that shows on a screen of <paramref name="aspect"/> at least the width <paramref name="fieldOfView"/> shows at <see cref="FitAspect"/>.</summary>
    public static float FittedFieldOfView(float fieldOfView, float aspect)
    {
        if (aspect >= FitAspect) return fieldOfView;
        var tan = MathF.Tan(fieldOfView * MathUtil.Deg2Rad * 0.5f) * FitAspect / aspect;
        return 2f * MathF.Atan(tan) * MathUtil.Rad2Deg;
    }

    // Every frame: the window can be resized at any time.
    private void FitView()
    {
        if (_sourceTaken && _camera != null && !_camera.IsDestroyed)
            _camera.FieldOfView = FittedFieldOfView(_sourceFieldOfView, _camera.Aspect);
    }

    public void Init(RemoteConfigsService remoteConfigsService) => _remoteConfigsService = remoteConfigsService;

    protected override void Update()
    {
        if (_remoteConfigsService == null || _aim == null) return;
        FitView();
        var k = Math.Clamp(Time.DeltaTime * _waichSpeed, 0f, 1f);
        if (WatchPoint != null && !WatchPoint.IsDestroyed) _watchPosition = WatchPoint.Position;
        Vector3 goal;
        Quaternion turn;
        if (_watchType == WatchType.Bullet)
        {
            if (_killFraming && _camera != null) WatchKillShot();
            goal = _killFraming ? _killFocus : _watchPosition;
            turn = _killView;
        }
        else
        {
            goal = new Vector3(_sourceAimXpos, _watchPosition.Y, _watchPosition.Z);
            turn = MathUtil.FromEulerDegrees(_sourceAimRotXpos, 0f, 0f);
        }
        _aim.Position = Vector3.Lerp(_aim.Position, goal, k);
        _aim.Rotation = Quaternion.Slerp(_aim.Rotation, turn, k);
    }

    /// <summary>Watches <paramref name="point"/> (none keeps the last position); the close-up and the player move the camera over 1 second.</summary>
    public void ChangeWatchPoint(Transform? point, WatchType watchType)
    {
        TakeSourcePlacement();
        WatchPoint = point;
        _watchType = watchType;
        if (point != null) _watchPosition = point.Position;
        if (watchType == WatchType.Bullet) Slide(_enemyKillCameraPosition);
        else if (watchType == WatchType.Player)
        {
            playerWatchPoint = point;
            Slide(_sourceCameraPosition);
        }
    }

    // A new slide replaces one still running, so two never fight over the camera.
    private void Slide(Vector3 localPosition)
    {
        if (_camera == null) return;
        _slide?.Kill();
        _slide = _camera.Transform.TweenLocalPosition(localPosition, 1f);
    }

    /// <summary>
    /// Close-up on the enemy for 2 seconds, then back to the player unless something else
    /// changed the watch meanwhile. Returns at once; a rig destroyed meanwhile does nothing more.
    /// </summary>
    public void ShowEnemyDeath(ShootController enemy)
    {
        ArgumentNullException.ThrowIfNull(enemy);
        _ = ShowEnemyDeathProcess(enemy);
    }

    private async BriskFireAndForget ShowEnemyDeathProcess(ShootController enemy)
    {
        if (_killFraming) FrameKill(enemy);
        else
        {
            ChooseKillView(enemy.Transform.Position, SightPoints(enemy));
            ChangeWatchPoint(enemy.Transform, WatchType.Bullet);
        }
        await BriskTasksUtilitys.Delay(TimeSpan.FromSeconds(2));
        if (IsDestroyed) return;
        if (_watchType != WatchType.Bullet) return;
        ChangeWatchPoint(playerWatchPoint, WatchType.Player);
        if (_killFraming) CutToPlayer();
    }

    /// <summary>
    /// The points of a dying enemy the close-up must see: its body and head as it is hit, and
    /// its hips, chest and head where it will lie once fallen.
    /// </summary>
    internal static Vector3[] SightPoints(ShootController enemy)
    {
        var root = enemy.Transform;
        var body = enemy is EnemyController { _aimPoint: { } aim } ? aim.Position : root.TransformPoint(new Vector3(0, 1.35f, 0));
        var head = enemy._headHit?.Transform.Position ?? root.TransformPoint(new Vector3(0, 1.85f, 0));
        var points = new Vector3[2 + s_fallenPoints.Length];
        points[0] = body;
        points[1] = head;
        for (var i = 0; i < s_fallenPoints.Length; i++) points[2 + i] = root.TransformPoint(s_fallenPoints[i]);
        return points;
    }

    /// <summary>
    /// Picks the close-up's turn about the enemy: the nearest turn to the authored one, among a few
    /// orbits (aside, higher, further round, from above), from which a sphere swept from the camera's
    /// place to every one of <paramref name="sightPoints"/> meets nothing on the blocking layers and
    /// the near part of the camera's whole view is empty, on the way there as well as at the end.
    /// Failing that, the nearest one clear at the end; with none clear, the turn that sees the most
    /// wins (the authored one on a tie).
    /// </summary>
    internal void ChooseKillView(Vector3 enemyPosition, IReadOnlyList<Vector3> sightPoints)
    {
        TakeSourcePlacement();
        var best = new Vector2(_enemyKillAimRotXpos, 0);
        var bestScore = -1;
        var full = sightPoints.Count + 2;
        foreach (var offset in s_killViewOffsets)
        {
            var angles = new Vector2(_enemyKillAimRotXpos + offset.X, offset.Y);
            var score = _killViewBlockers == 0 ? full : ViewScore(enemyPosition, MathUtil.FromEulerDegrees(angles.X, angles.Y, 0f), sightPoints);
            if (score > bestScore) (best, bestScore) = (angles, score);
            if (score == full) break;
        }
        SetKillView(best);
    }

    private void SetKillView(Vector2 angles)
    {
        KillViewAngles = angles;
        _killView = MathUtil.FromEulerDegrees(angles.X, angles.Y, 0f);
    }

    /// <summary>Where the camera stands in the close-up on a point with the pivot turned so.</summary>
    public Vector3 KillCameraPosition(Vector3 enemyPosition, Quaternion turn) =>
        enemyPosition + Vector3.Transform(_enemyKillCameraPosition, turn);

    // One for each sight point in clear sight, one more for an empty near view, one more for a clear
    // way there; each only counts on top of the ones before, so seeing more always wins.
    private int ViewScore(Vector3 enemyPosition, Quaternion turn, IReadOnlyList<Vector3> sightPoints)
    {
        var eye = KillCameraPosition(enemyPosition, turn);
        var look = turn * MathUtil.FromEulerDegrees(_sourceCameraRotation);
        var seen = SeenPoints(eye, enemyPosition, sightPoints, out var farthest);
        if (seen < sightPoints.Count || !NearViewClear(eye, look, KillViewNearShare * farthest)) return seen;
        if (_aim == null || _camera == null) return seen + 2;
        foreach (var t in s_swingChecks)
        {
            var (swingEye, swingLook) = SwingPose(enemyPosition, turn, t);
            if (SeenPoints(swingEye, enemyPosition, sightPoints, out farthest) < sightPoints.Count
                || !NearViewClear(swingEye, swingLook, KillViewNearShare * farthest))
                return seen + 1;
        }
        return seen + 2;
    }

    // Seconds into the swing to the close-up at which its way is checked: the late part, once the camera is near the enemy.
    private static readonly float[] s_swingChecks = [0.4f, 0.55f, 0.7f, 0.85f];

    private int SeenPoints(Vector3 eye, Vector3 enemyPosition, IReadOnlyList<Vector3> sightPoints, out float farthest)
    {
        var seen = 0;
        farthest = Vector3.Distance(eye, enemyPosition);
        foreach (var point in sightPoints)
        {
            if (ClearWay(eye, point)) seen++;
            farthest = MathF.Max(farthest, Vector3.Distance(eye, point));
        }
        return seen;
    }

    /// <summary>
    /// Where the camera will be <paramref name="seconds"/> into its swing from where it is now to the
    /// close-up turned <paramref name="turn"/>: the pivot's easing per frame taken as its continuous
    /// limit, the camera's slide on its tween's default easing.
    /// </summary>
    private (Vector3 Eye, Quaternion Look) SwingPose(Vector3 enemyPosition, Quaternion turn, float seconds)
    {
        var followed = 1f - MathF.Exp(-_waichSpeed * seconds);
        var pivot = Vector3.Lerp(_aim.Position, enemyPosition, followed);
        var pivotTurn = Quaternion.Slerp(_aim.Rotation, turn, followed);
        var slid = Easing.Evaluate(Easing.Default, Math.Clamp(seconds, 0f, 1f));
        var local = Vector3.Lerp(_camera.Transform.LocalPosition, _enemyKillCameraPosition, slid);
        return (pivot + Vector3.Transform(local, pivotTurn), pivotTurn * MathUtil.FromEulerDegrees(_sourceCameraRotation));
    }

    private bool ClearWay(Vector3 eye, Vector3 target)
    {
        var way = target - eye;
        var length = way.Length();
        if (length < 1e-3f) return false;
        return !Physics.SphereCast(eye, KillViewClearance, way / length, out _, length, _killViewBlockers, QueryTriggerInteraction.Ignore);
    }

    /// <summary>
    /// True when rays over the whole view of a camera at <paramref name="eye"/> turned <paramref name="look"/>
    /// meet nothing nearer than <paramref name="depth"/>; a ray that reaches the floor first stops there.
    /// </summary>
    private bool NearViewClear(Vector3 eye, Quaternion look, float depth)
    {
        if (_camera == null) return true;
        var tan = MathF.Tan(_camera.FieldOfView * MathUtil.Deg2Rad * 0.5f);
        var aspect = _camera.Aspect;
        const int steps = 8;
        for (var i = 0; i <= steps; i++)
        for (var j = 0; j <= steps; j++)
        {
            // Just inside the edges of the view.
            var x = (i * 2f / steps - 1f) * 0.98f;
            var y = (j * 2f / steps - 1f) * 0.98f;
            var view = new Vector3(x * tan * aspect, y * tan, 1f);
            var direction = Vector3.Normalize(Vector3.Transform(view, look));
            var length = depth * view.Length();
            if (direction.Y < 0) length = MathF.Min(length, (eye.Y - FloorClearance) / -direction.Y);
            if (length <= 0) continue;
            if (Physics.Raycast(eye, direction, out _, length, _killViewBlockers, QueryTriggerInteraction.Ignore)) return false;
        }
        return true;
    }

    // Height over the floor at which the near view's rays stop: the floor itself is no obstacle.
    private const float FloorClearance = 0.05f;

    /// <summary>
    /// Set in the scene: the close-up is the kill camera, cut to at once in slow motion, framed from the
    /// player's side at about eye level with the dying enemy in the middle, easing in a little, and
    /// cut back to the player at its end (see <see cref="FrameKill"/>). Unset, the close-up swings in
    /// and out as a plain watch change.
    /// </summary>
    internal bool _killFraming;

    /// <summary>Where the kill camera looks: the middle of the dying body's fall.</summary>
    private Vector3 _killFocus;

    /// <summary>Room the kill camera keeps around itself on its whole move: its near plane's corners lie within it.</summary>
    public float NearClearance => _camera == null ? 0.4f : NearPlaneReach(_camera) + 0.08f;

    /// <summary>Distance from the camera to its near plane's corners.</summary>
    public static float NearPlaneReach(Camera camera)
    {
        var tan = MathF.Tan(camera.FieldOfView * MathUtil.Deg2Rad * 0.5f);
        var near = camera.NearClipPlane;
        var half = new Vector3(near * tan * camera.Aspect, near * tan, near);
        return half.Length();
    }

    /// <summary>Room kept from any character's body (a capsule up its height) and from a playing effect's particles, beyond the near plane's.</summary>
    public const float BodyClearance = 0.3f, EffectClearance = 0.2f;

    /// <summary>Height of a character, for the room kept from it.</summary>
    public const float BodyHeight = 1.9f;

    /// <summary>Share of its distance the kill camera starts further out and ends nearer (its ease in).</summary>
    public const float KillDollyOut = 0.12f, KillDollyIn = 0.1f;

    /// <summary>Seconds of game time the kill camera's ease in lasts (the slow motion included).</summary>
    public const float KillDollySeconds = 1.6f;

    // Nearest eye level first: the pitch over the focus, then the distance, then the turn aside from the player's line.
    private static readonly float[] s_killPitches = [8, 16, 26, 38, 50];
    private static readonly float[] s_killDistances = [3.4f, 4.3f, 2.7f, 5.4f, 2.1f];
    private static readonly float[] s_killYaws = [0, 20, -20, 40, -40, 60, -60, 75, -75];

    // Further back, nearest first, for when effects fill the usual poses: the last lies beyond where a
    // barrel's fire and smoke can reach from a barrel beside the enemy, at the end of the ease in too.
    private static readonly float[] s_wideKillDistances = [6.8f, 8.5f, 10.6f, 13.2f];

    /// <summary>The kill camera's pose: pivot on the focus turned so, the camera back along it.</summary>
    public readonly record struct KillShot(Vector3 Focus, Quaternion Turn, float Distance, int Score);

    /// <summary>The last kill camera chosen.</summary>
    public KillShot LastKillShot { get; private set; }

    /// <summary>
    /// The kill camera on a dying enemy: slow motion on, a cut to the first pose (eye level first,
    /// from the player's line, then higher, further, further aside) whose whole ease in keeps its
    /// near plane clear of every collider, its eye clear of bodies and playing effects, sees the
    /// body and head standing and fallen with nothing in between, and keeps them in the frame. Where
    /// effects leave no close pose room, wider ones are tried, nearest first. With none clear on
    /// everything, the pose that is clear on the most (the colliders first) wins.
    /// </summary>
    private void FrameKill(ShootController enemy)
    {
        TakeSourcePlacement();
        TimeWarp.Of(Engine).SlowMotion();
        var root = enemy.Transform.Position;
        var push = (root - enemy.KillingHitFrom) with { Y = 0 };
        push = push.LengthSquared() > 1e-4f ? Vector3.Normalize(push) : Vector3.UnitZ;
        var focus = root + new Vector3(0, 0.85f, 0) + push * 0.3f;
        var from = playerWatchPoint?.Position ?? _camera.Transform.Position;
        var line = (root - from) with { Y = 0 };
        var baseYaw = line.LengthSquared() > 1e-4f ? MathF.Atan2(line.X, line.Z) * MathUtil.Rad2Deg : 0f;
        _killSights = FallSightPoints(enemy, push);
        _killBaseYaw = baseYaw;
        _killElapsed = 0f;
        var best = ChooseKillShot(focus, 0f);
        ChangeWatchPoint(enemy.Transform, WatchType.Bullet);
        _kick?.Kill();
        _aim.Position = focus;
        PlaceKillShot(best, 0f);
    }

    private Vector3[] _killSights = [];
    private float _killBaseYaw, _killElapsed;

    // Effects already playing when the shot was chosen: one that starts later (a barrel set off in the
    // same blast after the enemy died, or by a bullet still in flight) has the shot chosen again.
    private readonly HashSet<ParticleEffect> _killEffectsSeen = new();

    /// <summary>The first pose clear on everything for the rest of the ease in, <paramref name="elapsed"/> seconds of game time into it.</summary>
    private KillShot ChooseKillShot(Vector3 focus, float elapsed)
    {
        GameObject.FindObjectsOfType(_bodies);
        GameObject.FindObjectsOfType(_effects);
        _killEffectsSeen.Clear();
        foreach (var effect in _effects)
            if (effect.IsPlaying) _killEffectsSeen.Add(effect);
        var best = new KillShot(focus, Quaternion.Identity, 0f, -1);
        foreach (var pitch in s_killPitches)
        foreach (var distance in s_killDistances)
        foreach (var yaw in s_killYaws)
            if (TryKillShot(focus, pitch, distance, yaw, elapsed, ref best)) goto chosen;
        // A blast's fire and smoke can fill every close pose, however its particles happened to fly:
        // then a wider shot, the nearest one that stays out of them, still frames the kill.
        if ((best.Score & KillShotEffectRoom) == 0)
            foreach (var distance in s_wideKillDistances)
            foreach (var pitch in s_killPitches)
            foreach (var yaw in s_killYaws)
                if (TryKillShot(focus, pitch, distance, yaw, elapsed, ref best)) goto chosen;
        chosen:
        LastKillShot = best;
        _killFocus = focus;
        _killView = best.Turn;
        KillViewAngles = new Vector2(MathUtil.ToEulerDegrees(best.Turn).X, MathUtil.ToEulerDegrees(best.Turn).Y);
        return best;
    }

    // Scores one pose and keeps it when it beats the best so far (the earlier one on a tie); true when it is clear on everything.
    private bool TryKillShot(Vector3 focus, float pitch, float distance, float yaw, float elapsed, ref KillShot best)
    {
        var turn = MathUtil.FromEulerDegrees(pitch, _killBaseYaw + yaw, 0f);
        var score = KillShotScore(focus, turn, distance, _killSights, elapsed);
        if (score > best.Score) best = new KillShot(focus, turn, distance, score);
        return score == KillShotFull;
    }

    /// <summary>Cuts to a pose <paramref name="elapsed"/> seconds into its ease in, and eases the rest of the way exactly as chosen.</summary>
    private void PlaceKillShot(KillShot shot, float elapsed)
    {
        _slide?.Kill();
        _aim.Rotation = shot.Turn;
        _camera.Transform.LocalRotation = MathUtil.FromEulerDegrees(_sourceCameraRotation);
        _camera.Transform.LocalPosition = KillCameraLocal(shot.Distance, KillShare(elapsed));
        var camera = _camera.Transform;
        _slide = Tween.Value(elapsed, KillDollySeconds, MathF.Max(KillDollySeconds - elapsed, 1e-3f),
            t => camera.LocalPosition = KillCameraLocal(shot.Distance, KillShare(t)), this).SetEase(Ease.Linear);
    }

    // Run each frame of the kill camera, before the effects move: a new effect since the choice that
    // comes in the way has the shot chosen again from here.
    private void WatchKillShot()
    {
        _killElapsed += Time.DeltaTime;
        GameObject.FindObjectsOfType(_effectsNow);
        foreach (var effect in _effectsNow)
        {
            if (!effect.IsPlaying || _killEffectsSeen.Contains(effect)) continue;
            // The shot stays when it is still as clear with the new effect (a cut is only for need).
            var shot = LastKillShot;
            _effects.Clear();
            _effects.AddRange(_effectsNow);
            foreach (var playing in _effects)
                if (playing.IsPlaying) _killEffectsSeen.Add(playing);
            if (KillShotScore(shot.Focus, shot.Turn, shot.Distance, _killSights, _killElapsed) >= shot.Score) return;
            PlaceKillShot(ChooseKillShot(_killFocus, _killElapsed), _killElapsed);
            return;
        }
    }

    /// <summary>The camera's place under the pivot at a distance, so its view's middle passes through the pivot.</summary>
    private Vector3 KillCameraLocal(float distance, float share)
    {
        var tilt = MathF.Tan(_sourceCameraRotation.X * MathUtil.Deg2Rad);
        var d = distance * share;
        return new Vector3(0, d * tilt, -d);
    }

    /// <summary>Where the kill camera's eye is at a share of its distance.</summary>
    public Vector3 KillEye(KillShot shot, float share) => shot.Focus + Vector3.Transform(KillCameraLocal(shot.Distance, share), shot.Turn);

    /// <summary>The enemy's chest and head as it stands, and where they come to lie when pushed so.</summary>
    private static Vector3[] FallSightPoints(ShootController enemy, Vector3 push)
    {
        var root = enemy.Transform.Position;
        var chest = enemy is EnemyController { _aimPoint: { } aim } ? aim.Position : root + new Vector3(0, 1.35f, 0);
        var head = enemy._headHit?.Transform.Position ?? root + new Vector3(0, 1.85f, 0);
        // Thrown back (head and blast kills) the chest and head end further along the push than in a crumple.
        var (fallenChest, fallenHead) = enemy.KilledByHead || enemy.KilledByBlast ? (1.0f, 1.5f) : (0.45f, 0.9f);
        return [chest, head, root + push * fallenChest + new Vector3(0, 0.3f, 0), root + push * fallenHead + new Vector3(0, 0.3f, 0)];
    }

    // Clear of colliders counts most, then of bodies, then of effects (with room, then at all), then the frame, then each point seen, then an empty near view.
    private const int KillShotFull = 128 + 64 + 32 + 16 + 8 + 4 + 1;

    // The part of a score that stands for full room from every effect.
    private const int KillShotEffectRoom = 32;

    private readonly List<CharacterRig> _bodies = new();
    private readonly List<ParticleEffect> _effects = new();
    // The effects of this frame's look in WatchKillShot, kept so that the look makes no list.
    private readonly List<ParticleEffect> _effectsNow = new();

    private int KillShotScore(Vector3 focus, Quaternion turn, float distance, Vector3[] sights, float elapsed)
    {
        var shot = new KillShot(focus, turn, distance, 0);
        var start = KillEye(shot, KillShare(elapsed));
        var end = KillEye(shot, 1f - KillDollyIn);
        var score = 0;
        if (MoveClear(start, end)) score += 128;
        if (AwayFromBodies(start, end)) score += 64;
        // Full room from effects first; failing that, room enough for the near plane still beats none.
        if (AwayFromEffects(shot, EffectClearance, elapsed)) score += 32 + 16;
        else if (AwayFromEffects(shot, EffectCheckSlack, elapsed)) score += 16;
        var look = turn * MathUtil.FromEulerDegrees(_sourceCameraRotation);
        if (InFrame(start, look, sights) && InFrame(end, look, sights)) score += 8;
        foreach (var point in sights)
            if (InSight(start, point) && InSight(end, point)) score++;
        if (score == KillShotFull - 1 && NearViewClear(start, look, KillViewNearShare * Farthest(start, sights))
            && NearViewClear(end, look, KillViewNearShare * Farthest(end, sights))) score++;
        return score;
    }

    /// <summary>Share of its distance the kill camera is at, <paramref name="seconds"/> of game time into its ease in.</summary>
    private static float KillShare(float seconds) =>
        1f + KillDollyOut - (KillDollyOut + KillDollyIn) * Easing.Evaluate(Ease.OutQuad, Math.Clamp(seconds / KillDollySeconds, 0f, 1f));

    private static float Farthest(Vector3 eye, Vector3[] points)
    {
        var farthest = 0f;
        foreach (var point in points) farthest = MathF.Max(farthest, Vector3.Distance(eye, point));
        return farthest;
    }

    private bool MoveClear(Vector3 start, Vector3 end)
    {
        var reach = NearClearance;
        if (Physics.CheckSphere(start, reach, LayerMask.All, QueryTriggerInteraction.Ignore)) return false;
        var way = end - start;
        var length = way.Length();
        return length < 1e-4f || !Physics.SphereCast(start, reach, way / length, out _, length, LayerMask.All, QueryTriggerInteraction.Ignore);
    }

    private bool AwayFromBodies(Vector3 start, Vector3 end)
    {
        foreach (var rig in _bodies)
        {
            if (rig.IsDestroyed) continue;
            var feet = rig.Transform.Position;
            if (SegmentDistance(start, end, feet, feet + new Vector3(0, BodyHeight, 0)) < BodyClearance + NearClearance) return false;
        }
        return true;
    }

    /// <summary>
    /// True when no live particle of a playing effect comes near the camera on its ease in: each one's
    /// flight is known from its place, speed and pull, and followed in game time beside the camera's.
    /// </summary>
    private bool AwayFromEffects(KillShot shot, float margin, float elapsed)
    {
        var room = NearClearance + margin;
        var left = MathF.Max(KillDollySeconds - elapsed, 0f);
        // The camera's place at each check, the same for every particle: worked out once per pose.
        Span<Vector3> eyes = stackalloc Vector3[(int)(left / EffectCheckStep) + 3];
        for (var i = 0; i < eyes.Length; i++) eyes[i] = KillEye(shot, KillShare(elapsed + i * EffectCheckStep));
        foreach (var effect in _effects)
        {
            if (effect.IsDestroyed || !effect.IsPlaying) continue;
            var pull = -effect.Gravity;
            foreach (var particle in effect.Particles)
            {
                // Up to its last moment alive: smoke grows and speeds up to the end of its life, so the
                // gap can close fastest just before a particle goes.
                var span = Math.Clamp(particle.Lifetime - particle.Age, 0f, left);
                for (var step = 0; step * EffectCheckStep < span + EffectCheckStep; step++)
                {
                    var tau = MathF.Min(step * EffectCheckStep, span);
                    var eye = tau == step * EffectCheckStep && step < eyes.Length ? eyes[step] : KillEye(shot, KillShare(elapsed + tau));
                    var age = particle.Age + tau;
                    var at = particle.Position + particle.Velocity * tau + new Vector3(0, 0.5f * pull * tau * tau, 0);
                    var life = particle.Lifetime <= 0 ? 1f : age / particle.Lifetime;
                    var size = effect.StartSize + (effect.EndSize - effect.StartSize) * life;
                    if (Vector3.Distance(eye, at) < room + size) return false;
                }
            }
        }
        return true;
    }

    // Seconds of game time between the checks of a particle's flight, and the room beyond the near
    // plane's that covers what a blast's fastest particle and the camera close between two checks.
    private const float EffectCheckStep = 0.02f, EffectCheckSlack = 0.05f;

    /// <summary>Shortest distance between two segments (sampled finely enough for room checks).</summary>
    public static float SegmentDistance(Vector3 a0, Vector3 a1, Vector3 b0, Vector3 b1)
    {
        var best = float.MaxValue;
        const int steps = 12;
        for (var i = 0; i <= steps; i++)
        {
            var p = Vector3.Lerp(a0, a1, i / (float)steps);
            var ab = b1 - b0;
            var t = ab.LengthSquared() < 1e-8f ? 0f : Math.Clamp(Vector3.Dot(p - b0, ab) / ab.LengthSquared(), 0f, 1f);
            best = MathF.Min(best, Vector3.Distance(p, b0 + ab * t));
        }
        return best;
    }

    private bool InFrame(Vector3 eye, Quaternion look, Vector3[] points)
    {
        var tanV = MathF.Tan(_camera.FieldOfView * MathUtil.Deg2Rad * 0.5f) * 0.9f;
        var tanH = tanV * _camera.Aspect;
        var inverse = Quaternion.Inverse(look);
        foreach (var point in points)
        {
            var v = Vector3.Transform(point - eye, inverse);
            if (v.Z <= 0.5f || MathF.Abs(v.X / v.Z) > tanH || MathF.Abs(v.Y / v.Z) > tanV) return false;
        }
        return true;
    }

    private bool InSight(Vector3 eye, Vector3 point)
    {
        var way = point - eye;
        var length = way.Length();
        return length > 1e-3f && !Physics.Raycast(eye, way / length, out _, length - 0.15f, _killViewBlockers, QueryTriggerInteraction.Ignore);
    }

    /// <summary>Puts the rig at once where following the watched point comes to rest: how it frames a fight from its stop.</summary>
    internal void Settle()
    {
        if (WatchPoint != null && !WatchPoint.IsDestroyed) _watchPosition = WatchPoint.Position;
        FitView();
        CutToPlayer();
    }

    /// <summary>Back to following the player with a cut: the pivot and the camera straight to their places.</summary>
    private void CutToPlayer()
    {
        _slide?.Kill();
        _slide = null;
        _aim.Position = new Vector3(_sourceAimXpos, _watchPosition.Y, _watchPosition.Z);
        _aim.Rotation = MathUtil.FromEulerDegrees(_sourceAimRotXpos, 0f, 0f);
        _camera.Transform.LocalPosition = _sourceCameraPosition;
        _camera.Transform.LocalRotation = MathUtil.FromEulerDegrees(_sourceCameraRotation);
    }

    /// <summary>Degrees the camera tips up on a <see cref="Kick"/>.</summary>
    public const float KickDegrees = 2.5f;

    /// <summary>Seconds a kick takes to settle.</summary>
    public const float KickSeconds = 0.18f;

    private Tween? _kick;

    /// <summary>True while a kick is settling.</summary>
    public bool IsKicking => _kick is { IsActive: true };

    /// <summary>
    /// A short jolt of the camera: it tips up and a little aside, then eases back to its normal
    /// angle. Only the camera's rotation moves, so it never fights the placement slides.
    /// </summary>
    public void Kick()
    {
        if (_camera == null || _camera.IsDestroyed) return;
        TakeSourcePlacement();
        _kick?.Kill();
        var rest = _sourceCameraRotation;
        _camera.Transform.LocalEulerAngles = rest + new Vector3(-KickDegrees, KickDegrees * 0.4f, 0f);
        _kick = _camera.Transform.TweenLocalRotation(rest, KickSeconds);
    }

    /// <summary>Whether <see cref="Shake"/> shakes at all (the player's screen-shake setting).</summary>
    public bool ShakeEnabled { get; set; } = true;

    /// <summary>
    /// A small shake of the shake root, when the scene gives one and shaking is on: it jitters about its
    /// rest place under the pivot, fading out, so it stays put under the pivot however the pivot moves
    /// or cuts meanwhile. A new shake takes over from one under way.
    /// </summary>
    public void Shake(float duration = 0.25f, float strength = 0.15f)
    {
        if (!ShakeEnabled || _shakeRoot == null || _shakeRoot.IsDestroyed) return;
        var root = _shakeRoot;
        if (_shake is not { IsActive: true }) _shakeRest = root.LocalPosition;
        _shake?.Kill();
        var rest = _shakeRest;
        _shake = Tween.Value(1f, 0f, duration, k => root.LocalPosition = rest + _shakeRandom.InsideUnitSphere() * (strength * k), this)
            .SetEase(Ease.Linear)
            .OnKill(() => { if (!root.IsDestroyed) root.LocalPosition = rest; });
    }

    private Tween? _shake;
    private Vector3 _shakeRest;

    // Its own fixed-seed source, as the tween facility's shakes have: a shake never moves the game's random sequence.
    private readonly RandomSource _shakeRandom = new(7);
}
