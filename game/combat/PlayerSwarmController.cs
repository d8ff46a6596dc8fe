using System.Numerics;
using Engine;
using Halvorn.GameCore.BriskTasks;

/// <summary>
/// Holder of the player's group (one shooter today) with its own drag handling and state.
/// A swarm destroyed before <see cref="Init"/> has nothing to cancel and does nothing.
/// </summary>
public class PlayerSwarmController : Component
{
    internal DragListener? _dragListener;
    internal PlayerShootController _army = null!;
    private CameraController? _cameraController;
    private RemoteConfigsService? _remoteConfigsService;
    private BulletsManager? _bulletsManager;
    private Vector2 _startDragPoint;
    private ArmyState _armyState;
    private CancellationTokenSource? _frameLoopCancelTokenSource;
    internal Action? _coinCollectedHandler;
    internal Action? _neutralDiscoveredHandler;

    public ArmyState ArmyState => _armyState;
    public Vector2 StartDragPoint => _startDragPoint;
    public PlayerShootController Army => _army;

    public void Init(RemoteConfigsService remoteConfigsService, CameraController cameraController, BulletsManager bulletsManager)
    {
        _frameLoopCancelTokenSource = new CancellationTokenSource();
        _remoteConfigsService = remoteConfigsService;
        _cameraController = cameraController;
        _bulletsManager = bulletsManager;
        _armyState = ArmyState.Stay;
        _army.Init(remoteConfigsService, bulletsManager);
    }

    public void SwitchArmyControl(bool isControlledByUser)
    {
        if (_dragListener == null) return;
        _dragListener.OnStartDragGraphic -= OnDragStart;
        _dragListener.OnPointerUnderGraphic -= OnDragMove;
        _dragListener.OnStopDragGraphic -= OnDragStop;
        if (!isControlledByUser) return;
        _dragListener.OnStartDragGraphic += OnDragStart;
        _dragListener.OnPointerUnderGraphic += OnDragMove;
        _dragListener.OnStopDragGraphic += OnDragStop;
    }

    private void OnDragStart(Vector2 position) => _startDragPoint = position;

    private void OnDragMove(Vector2 position) { }

    private void OnDragStop(Vector2 position) { }

    public async IBriskTask MovePath(PathCursor path, CancellationToken token) => await _army.MovePath(path, token);

    public void StartShoot()
    {
        _army.StartShooting();
        _armyState = ArmyState.Shoot;
    }

    public void StopShoot()
    {
        _army.StopShooting();
        _armyState = ArmyState.Stay;
    }

    protected override void OnDestroy() => _frameLoopCancelTokenSource?.Cancel();
}
