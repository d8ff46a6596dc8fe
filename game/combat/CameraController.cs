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
    }

    public void Init(RemoteConfigsService remoteConfigsService) => _remoteConfigsService = remoteConfigsService;

    protected override void Update()
    {
        if (_remoteConfigsService == null || _aim == null) return;
        var k = Math.Clamp(Time.DeltaTime * _waichSpeed, 0f, 1f);
        if (WatchPoint != null && !WatchPoint.IsDestroyed) _watchPosition = WatchPoint.Position;
        Vector3 goal;
        Quaternion turn;
        if (_watchType == WatchType.Bullet)
        {
            goal = _watchPosition;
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
        ChooseKillView(enemy.Transform.Position, SightPoints(enemy));
        ChangeWatchPoint(enemy.Transform, WatchType.Bullet);
        await BriskTasksUtilitys.Delay(TimeSpan.FromSeconds(2));
        if (IsDestroyed) return;
        if (_watchType == WatchType.Bullet) ChangeWatchPoint(playerWatchPoint, WatchType.Player);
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

    /// <summary>A small shake of the shake root, when the scene gives one.</summary>
    public void Shake(float duration = 0.25f, float strength = 0.15f)
    {
        if (_shakeRoot == null || _shakeRoot.IsDestroyed) return;
        _shakeRoot.KillTweens(complete: true);
        _shakeRoot.ShakePosition(duration, strength);
    }
}
