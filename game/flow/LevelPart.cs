using System.Numerics;
using Engine;
using Halvorn.GameCore.BriskTasks;
using Random = Engine.Random;

/// <summary>
/// One section of a level: its enemies, explodables, the neutral objects cleared away when the
/// fight is won, and the path the player runs in on. While its fight runs it owns the player's
/// drag input: a press aims at the nearest living enemy on the screen, a drag moves the aim by
/// the finger's movement, a release stops the firing.
/// </summary>
/// <remarks>
/// A press when no enemy of the part is alive (the frame between the last death and the end of
/// the fight) aims at whatever lies under the finger, as a player would expect.
/// </remarks>
public class LevelPart : Component
{
    internal DragListener? _dragListener;
    internal Canvas? _canvas;
    internal RectTransform? _targetImage;
    internal PlayerShootController? _playerShootController;
    internal List<EnemyController> _enemyControllers = new();

    /// <summary>The mirrors standing in this part (the level's view lists them for a watcher).</summary>
    internal List<BoxCollider> _mirrors = new();
    internal List<ExplodableObject> _explodableObjects = new();
    internal PathCursor? _path;
    internal List<TweenAnimation> _neutralObjects = new();
    internal LayerMask _playerTargetLayers = LayerMask.All;
    internal Collider[]? _additionalPlayerHiddedColliders;

    private RemoteConfigsService? _configs;
    private CameraController? _cameraController;
    private Vector2 _startDragPoint;
    private Vector2 _lastAimScreenPos;

    public PathCursor? Path => _path;

    public int CountAliveEnemies
    {
        get
        {
            var alive = 0;
            foreach (var e in _enemyControllers)
                if (!e.IsDead) alive++;
            return alive;
        }
    }

    /// <summary>True while the part's drag handlers are subscribed (its fight is on).</summary>
    internal bool IsFighting { get; private set; }

    /// <summary>The aim position on the screen, in pixels.</summary>
    internal Vector2 LastAimScreenPos => _lastAimScreenPos;

    public void Init(RemoteConfigsService configs, CameraController cameraController, BulletsManager bulletsManager, Action<ShootController> OnEnemyDeath)
    {
        _configs = configs;
        _cameraController = cameraController;
        foreach (var enemy in _enemyControllers)
        {
            enemy.Init(configs, cameraController, bulletsManager);
            enemy.OnDeath += OnEnemyDeath;
            enemy.OnDeath += this.OnEnemyDeath;
            enemy.GameObject.SetActive(false);
        }
        foreach (var explodable in _explodableObjects) explodable.Init(configs);
        SetHiddenColliders(true);
    }

    public void ShowEnemies()
    {
        foreach (var enemy in _enemyControllers) enemy.GameObject.SetActive(true);
    }

    public void SwitchArmyControl(bool isControlledByUser)
    {
        if (_dragListener == null) return;
        // The handlers are made once: a new one at every switch would be garbage at every fight.
        _onStartDrag ??= DragListenerOnOnStartDragGraphic;
        _onStopDrag ??= DragListenerOnOnStopDragGraphic;
        _onPointerUnder ??= DragListenerOnOnPointerUnderGraphic;
        _dragListener.OnStartDragGraphic -= _onStartDrag;
        _dragListener.OnStopDragGraphic -= _onStopDrag;
        _dragListener.OnPointerUnderGraphic -= _onPointerUnder;
        IsFighting = isControlledByUser;
        if (!isControlledByUser) return;
        _dragListener.OnStartDragGraphic += _onStartDrag;
        _dragListener.OnStopDragGraphic += _onStopDrag;
        _dragListener.OnPointerUnderGraphic += _onPointerUnder;
    }

    private Action<Vector2>? _onStartDrag, _onStopDrag, _onPointerUnder;

    // The finger is down in this part's fight. While the aim rests on a living enemy the shots keep
    // to it; while it rests on anything else (cover, the floor, the sky, a body) it is cast again
    // every frame, so an enemy that comes up under a still finger is what the shots hit.
    private bool _fingerDown;
    private EnemyController? _aimedEnemy;

    protected override void Update()
    {
        if (_fingerDown && IsFighting && _aimedEnemy is not { IsDead: false }) ChangePlayerAim(new Vector3(_lastAimScreenPos, 0));
    }

    public void StartShoot()
    {
        var head = _playerShootController!.HeadPosition ?? _playerShootController.Transform;
        foreach (var enemy in _enemyControllers)
        {
            enemy.UpdateAimPoint(head.Position, head);
            enemy.StartShooting();
            enemy.MovePathWithShooting();
        }
    }

    public void StopShoot()
    {
        SwitchArmyControl(false);
        DragListenerOnOnStopDragGraphic(Vector2.Zero);
        foreach (var enemy in _enemyControllers) enemy.StopShooting();
    }

    /// <summary>
    /// Plays every clearing animation, then waits for each in turn; a cancellation kills the one being
    /// waited for. The fallen bodies lie where they fell until then, and sink away after (not waited for).
    /// </summary>
    public async IBriskTask HideNeutralObjects(CancellationToken cancellationToken)
    {
        foreach (var anim in _neutralObjects) anim.Play();
        foreach (var anim in _neutralObjects) await VexTaskUtils.WaitCompleteAsync(anim.Tween!, cancellationToken);
        SinkFallen();
    }

    /// <summary>
    /// Depth and seconds of the fallen bodies' sink into the floor once the fight is cleared, and the wait
    /// before it (game time), so the kill camera's shot ends on the body lying still.
    /// </summary>
    public const float BodySinkDepth = 0.8f, BodySinkSeconds = 0.8f, BodySinkDelay = 1.5f;

    private void SinkFallen()
    {
        foreach (var enemy in _enemyControllers)
        {
            if (!enemy.IsDead || enemy.IsDestroyed || !enemy.GameObject.ActiveSelf) continue;
            var go = enemy.GameObject;
            enemy.Transform.TweenPosition(enemy.Transform.Position - new Vector3(0, BodySinkDepth, 0), BodySinkSeconds)
                .SetEase(Ease.InQuad).SetDelay(BodySinkDelay).OnComplete(() => go.SetActive(false));
        }
    }

    private void OnEnemyDeath(ShootController enemy)
    {
        if (CountAliveEnemies == 0) _cameraController?.ShowEnemyDeath(enemy);
    }

    private void DragListenerOnOnStartDragGraphic(Vector2 p)
    {
        var player = _playerShootController!;
        _startDragPoint = p;
        player.ChangeAnimation(AnimationState.Aim);
        SetHiddenColliders(false);

        var camera = _cameraController!._camera!;
        EnemyController? chosen = null;
        var best = float.MaxValue;
        var finger = new Vector3(p.X, p.Y, 0);
        foreach (var enemy in _enemyControllers)
        {
            if (enemy.IsDead) continue;
            var d = Vector3.Distance(camera.WorldToScreenPoint(enemy._aimPoint!.Position), finger);
            if (chosen == null || d < best)
            {
                chosen = enemy;
                best = d;
            }
        }

        if (chosen != null)
        {
            var radius = _configs!.GameConfigs.ShootersCollectionConfig!.GetById(player.ConfigId)!.AimRandomRadius;
            var aim = VisibleAim(camera, chosen, chosen._aimPoint!.Position + Random.InsideUnitSphere * radius);
            var screen = camera.WorldToScreenPoint(aim);
            _lastAimScreenPos = new Vector2(screen.X, screen.Y);
        }
        else _lastAimScreenPos = p;

        _targetImage?.GameObject.SetActive(true);
        PlaceMarker();
        ChangePlayerAim(new Vector3(_lastAimScreenPos, 0));
        _fingerDown = true;
        player.StartShooting();
    }

    private void DragListenerOnOnPointerUnderGraphic(Vector2 p)
    {
        _lastAimScreenPos += p - _startDragPoint;
        PlaceMarker();
        _startDragPoint = p;
        ChangePlayerAim(new Vector3(_lastAimScreenPos, 0));
    }

    private void DragListenerOnOnStopDragGraphic(Vector2 p)
    {
        var player = _playerShootController!;
        _fingerDown = false;
        player.ChangeAnimation(AnimationState.Hide);
        _targetImage?.GameObject.SetActive(false);
        player.StopShooting();
        SetHiddenColliders(true);
    }

    private void PlaceMarker()
    {
        if (_targetImage == null || _canvas == null) return;
        var screen = Engine.GetService<Screen>();
        var size = _canvas.RectTransform.Rect.Size;
        _targetImage.AnchoredPosition = new Vector2(size.X * _lastAimScreenPos.X / screen.Width, size.Y * _lastAimScreenPos.Y / screen.Height);
    }

    /// <summary>
    /// Where a press on <paramref name="enemy"/> lands: its body's centre (scattered as configured)
    /// when the aim ray there reaches it; hidden behind cover, on the cover's top edge right under
    /// where its body will come up (not on a head peeking over it: a hidden enemy is no free head
    /// shot), so a nudge up meets it once it rises. The head is the player's to reach by dragging.
    /// With no cover found below where the body stands, the aim stays on the body.
    /// </summary>
    private Vector3 VisibleAim(Camera camera, EnemyController enemy, Vector3 aim)
    {
        var body = enemy._aimPoint!.Position;
        if (Reaches(camera, enemy, aim)) return aim;
        if (Reaches(camera, enemy, body)) return body;
        return CoverEdge(camera, enemy) ?? body;
    }

    /// <summary>Screen pixels under the cover's top edge a hidden enemy's first aim is put, so its ray meets the cover.</summary>
    public const float EdgePixels = 2f;

    /// <summary>
    /// The point just under the top edge of what stands in front of the enemy, on the screen line
    /// from where its body's centre is when it stands down to its feet; none without such cover.
    /// </summary>
    private Vector3? CoverEdge(Camera camera, EnemyController enemy)
    {
        var standing = enemy.StandingBodyPoint;
        var feet = enemy.Transform.Position;
        var depth = Vector3.Distance(camera.Transform.Position, enemy.Transform.Position) - 0.3f;
        bool InFront(Vector3 point)
        {
            var ray = camera.ScreenPointToRay(camera.WorldToScreenPoint(point) with { Z = 0 });
            return Physics.Raycast(ray, out var hit, 100f, _playerTargetLayers) && hit.Distance < depth
                && hit.GameObject.GetComponentInParent<EnemyController>() == null;
        }
        if (InFront(standing)) return null;
        const int steps = 16;
        float above = 0, below = -1;
        for (var i = 1; i <= steps; i++)
        {
            var t = i / (float)steps;
            if (InFront(Vector3.Lerp(standing, feet, t))) { below = t; break; }
            above = t;
        }
        if (below < 0) return null;
        for (var i = 0; i < 8; i++)
        {
            var mid = (above + below) / 2;
            if (InFront(Vector3.Lerp(standing, feet, mid))) below = mid;
            else above = mid;
        }
        var edge = camera.WorldToScreenPoint(Vector3.Lerp(standing, feet, below));
        return camera.ScreenToWorldPoint(edge with { Y = edge.Y - EdgePixels });
    }

    /// <summary>Whether the aim ray through a point's place on the screen first meets this enemy.</summary>
    private bool Reaches(Camera camera, EnemyController enemy, Vector3 point)
    {
        var ray = camera.ScreenPointToRay(camera.WorldToScreenPoint(point) with { Z = 0 });
        return Physics.Raycast(ray, out var hit, 100f, _playerTargetLayers) && hit.GameObject.GetComponentInParent<EnemyController>() == enemy;
    }

    private void ChangePlayerAim(Vector3 screenPos)
    {
        var ray = _cameraController!._camera!.ScreenPointToRay(screenPos);
        if (Physics.Raycast(ray, out var hit, 100f, _playerTargetLayers))
        {
            _aimedEnemy = hit.Collider.GameObject.Layer == LevelLayers.Enemy ? hit.Collider.GetComponentInParent<EnemyController>() : null;
            _playerShootController!.UpdateAimPoint(hit.Point, hit.Transform);
        }
        else
        {
            _aimedEnemy = null;
            _playerShootController!.UpdateAimPoint(ray.GetPoint(40f), null);
        }
    }

    private void SetHiddenColliders(bool enabled)
    {
        if (_additionalPlayerHiddedColliders == null) return;
        foreach (var c in _additionalPlayerHiddedColliders) c.Enabled = enabled;
    }
}
