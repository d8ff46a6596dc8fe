using System.Numerics;
using Engine;
using Halvorn.GameCore.BriskTasks;

/// <summary>
/// The camera rig: a pivot (<c>_aim</c>) eases each frame towards the watched point by the
/// fraction dt × <c>_waichSpeed</c> (clamped to 1), keeping a fixed world x and pitch while it
/// follows the player; the camera under it slides over 1 second between its normal and its
/// close-up placement. Idle until it has the configuration service.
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
        float pitch;
        if (_watchType == WatchType.Bullet)
        {
            goal = _watchPosition;
            pitch = _enemyKillAimRotXpos;
        }
        else
        {
            goal = new Vector3(_sourceAimXpos, _watchPosition.Y, _watchPosition.Z);
            pitch = _sourceAimRotXpos;
        }
        _aim.Position = Vector3.Lerp(_aim.Position, goal, k);
        _aim.Rotation = Quaternion.Slerp(_aim.Rotation, MathUtil.FromEulerDegrees(pitch, 0f, 0f), k);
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
        ChangeWatchPoint(enemy.Transform, WatchType.Bullet);
        await BriskTasksUtilitys.Delay(TimeSpan.FromSeconds(2));
        if (IsDestroyed) return;
        if (_watchType == WatchType.Bullet) ChangeWatchPoint(playerWatchPoint, WatchType.Player);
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

    /// <summary>A small shake of the shake root, when the scene gives one.</summary>
    public void Shake(float duration = 0.25f, float strength = 0.15f)
    {
        if (_shakeRoot == null || _shakeRoot.IsDestroyed) return;
        _shakeRoot.KillTweens(complete: true);
        _shakeRoot.ShakePosition(duration, strength);
    }
}
