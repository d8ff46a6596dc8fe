using System.Numerics;
using Engine;
using static UiKit;
using static GameLevelScreens;

/// <summary>
/// The level's actors and props for <see cref="GameLevelScene"/>: the player, the enemies and the
/// people to rescue on their characters, the parts with their cover, walls, mirrors, barrels and
/// crates, the coins along the route, the camera rig, and the effect and bullet templates they share.
/// </summary>
internal static class GameLevelActors
{
    /// <summary>The coins of the layout, where <see cref="LevelCoins"/> puts them, picked up by one collector.</summary>
    internal static CoinCollector Coins(LevelLayout layout, PlayerShootController player)
    {
        var collector = new GameObject("Coins").AddComponent<CoinCollector>();
        collector._player = player.Transform;
        collector._pickupEffect = EffectLook.CoinPickup();
        foreach (var place in LevelCoins.Places(layout))
        {
            var coin = PropLook.Coin(place.Centre - new Vector3(0, LevelCoins.Height, 0), 0.6f);
            coin.Transform.SetParent(collector.Transform, true);
            collector._coins.Add(coin);
        }
        return collector;
    }

    /// <summary>Effect and bullet templates shared by the whole level.</summary>
    internal sealed class Effects
    {
        public readonly GameObject Impact = EffectLook.WallImpact();
        public readonly GameObject Blood = EffectLook.BloodHit();
        public readonly GameObject PlayerHit = EffectLook.PlayerHit();
        public readonly GameObject Ricochet = EffectLook.Ricochet();
        public readonly ShardEffects Shards = new GameObject("Shards").AddComponent<ShardEffects>();
        public readonly Dictionary<string, BulletController> Bullets = new(StringComparer.Ordinal);

        public BulletController Bullet(string configId, bool fromPlayer)
        {
            var key = configId + (fromPlayer ? "/player" : "/enemy");
            if (Bullets.TryGetValue(key, out var b)) return b;
            var go = GameObject.CreateTemplate("Bullet " + configId);
            var color = fromPlayer ? Color.FromHex("#FFE45C") : Color.FromHex("#FF5A3C");
            var trail = EffectLook.Bullet(go, color);
            var bullet = go.AddComponent<BulletController>();
            bullet._configId = configId;
            bullet._trace = trail;
            bullet._mirrorlayerMask = LevelLayers.Mask(LevelLayers.Mirror);
            bullet._targetlayerMask = fromPlayer
                ? LevelLayers.Mask(LevelLayers.Default, LevelLayers.Enemy, LevelLayers.Cover, LevelLayers.Explodable, LevelLayers.Neutral, LevelLayers.Rescue)
                : LevelLayers.Mask(LevelLayers.Default, LevelLayers.Player, LevelLayers.Cover, LevelLayers.Neutral);
            // The player's shots never fly through someone to rescue on their way to the aim.
            if (fromPlayer) bullet._alwaysStopMask = LevelLayers.Mask(LevelLayers.Rescue);
            foreach (var layer in new[] { LevelLayers.Default, LevelLayers.Cover, LevelLayers.Neutral, LevelLayers.Explodable })
                bullet._hitEffectByLayers.Add(new HitEffectByLayer { Layer = LayerMask.FromLayer(layer), EffectPrefab = Impact });
            bullet._hitEffectByLayers.Add(new HitEffectByLayer { Layer = LayerMask.FromLayer(LevelLayers.Rescue), EffectPrefab = Blood });
            return Bullets[key] = bullet;
        }
    }

    internal static CameraController CameraRig(Vector3 start)
    {
        var pivot = new GameObject("CameraRig");
        return Configure(pivot, () => Rig(pivot, start));
    }

    private static CameraController Rig(GameObject pivot, Vector3 start)
    {
        pivot.Transform.Position = new Vector3(0, start.Y, start.Z);
        pivot.Transform.EulerAngles = new Vector3(12, 0, 0);
        // Blasts and hits taken shake this root, so the shake never fights the camera's own slides.
        var shake = Shapes.Child("Shake", pivot.Transform, Vector3.Zero);
        var eye = Shapes.Child("Camera", shake.Transform, new Vector3(0, 3.1f, -5.2f), new Vector3(10, 0, 0));
        eye.Tag = Camera.MainCameraTag;
        var camera = eye.AddComponent<Camera>();
        camera.FieldOfView = 62;
        var rig = pivot.AddComponent<CameraController>();
        rig._aim = pivot.Transform;
        rig._camera = camera;
        rig._shakeRoot = shake.Transform;
        rig._killFraming = true;
        rig._waichSpeed = 4f;
        rig._sourceAimXpos = 0;
        rig._sourceAimRotXpos = 12;
        rig._enemyKillCameraPosition = new Vector3(0.6f, 1.8f, -4.2f);
        rig._enemyKillAimRotXpos = 6;
        rig._killViewBlockers = LevelLayers.Mask(LevelLayers.Default, LevelLayers.Cover, LevelLayers.Mirror, LevelLayers.Explodable, LevelLayers.Neutral);
        return rig;
    }

    /// <summary>The "HEADSHOT" pop-up over the enemies' heads, on the layer of their health bars.</summary>
    internal static HitPopups Popups(Canvas canvas, RectTransform layer, IEnumerable<EnemyController> enemies)
    {
        var popups = canvas.GameObject.AddComponent<HitPopups>();
        popups._canvas = canvas;
        var label = Label("Popup", layer, HitPopups.HeadshotText, 60, Vector2.Zero, new Vector2(560, 90), Color.FromHex("#FFE45C"), anchor: Vector2.Zero);
        label.GameObject.SetActive(false);
        popups._label = label;
        foreach (var enemy in enemies) popups.Track(enemy);
        return popups;
    }

    internal static PlayerShootController Player(LevelLayout layout, Effects effects)
    {
        var go = new GameObject("Player") { Layer = LevelLayers.Player };
        return Configure(go, () => Player(go, layout, effects));
    }

    private static PlayerShootController Player(GameObject go, LevelLayout layout, Effects effects)
    {
        go.Transform.Position = layout.PlayerStart;
        var parts = CharacterLook.Build(go, CharacterColors.Player);
        // The worn skin paints the body only; head and gun keep their colours, as in the menu.
        var skin = go.AddComponent<SkinAppearance>();
        skin.BodyShapes = parts.Renderers.Where(r => r.Color == CharacterColors.Player.Body).ToList();
        // The player's head is part of the body zone and its head target has no collider: it only
        // marks where enemies aim. A one-shot head kill from the enemies' scatter would end most
        // levels within seconds, whatever the player does.
        var (body, head) = HitZones(parts, effects.PlayerHit, playerZones: true);
        var player = Shooter<PlayerShootController>(go, layout.PlayerConfig, effects.Bullet(layout.PlayerBullet, fromPlayer: true), parts, body, head);
        player._animator = parts.Animator;
        player._laserPointer = EffectLook.Laser(go.Transform);
        player._shootParticles = EffectLook.MuzzleFlash(parts.ShootPoint, Color.FromHex("#FFE45C"));
        var cover = go.AddComponent<PlayerCover>();
        cover._player = player;
        cover._bodyZone = body.GetComponent<BoxCollider>();
        cover._visual = parts.Visual.Transform;
        return player;
    }

    /// <summary>A shooter of either side on its character: config, bullet, muzzle and the hit zones that switch off with its death.</summary>
    private static T Shooter<T>(GameObject go, string configId, BulletController bullet, CharacterParts parts,
        BulletTargetObject body, BulletTargetObject head) where T : ShootController, new()
    {
        var shooter = go.AddComponent<T>();
        shooter._configId = configId;
        shooter._bulletPrefab = bullet;
        shooter._shootPoint = parts.ShootPoint;
        shooter._bodyHit = [body];
        shooter._headHit = head;
        shooter._goToOffWithDeath = [body.GameObject, head.GameObject];
        return shooter;
    }

    /// <summary>Hit zones on their own child objects, so switching them off leaves the body drawn.</summary>
    private static (BulletTargetObject Body, BulletTargetObject Head) HitZones(CharacterParts parts, GameObject hitEffect, bool playerZones = false)
    {
        var flash = parts.Renderers.ToArray();
        // The player's body zone stands on the character itself: its cover sets it to the stance, not the pose.
        var bodyGo = Shapes.Child("BodyHit", playerZones ? parts.Visual.Transform.Parent! : parts.Torso, Vector3.Zero);
        var box = bodyGo.AddComponent<BoxCollider>();
        box.Size = playerZones ? PlayerCover.StandingSize : new Vector3(0.56f, 0.95f, 0.36f);
        box.Center = playerZones ? PlayerCover.StandingCenter : new Vector3(0, 0.2f, 0);
        var body = bodyGo.AddComponent<BulletTargetObject>();
        body._hitEffectPrefab = hitEffect;
        body._flashShapes = flash;
        var headGo = Shapes.Child("HeadHit", parts.Head, Vector3.Zero);
        if (!playerZones) headGo.AddComponent<SphereCollider>().Radius = 0.2f;
        var head = headGo.AddComponent<BulletTargetObject>();
        head._hitEffectPrefab = hitEffect;
        head._flashShapes = flash;
        body._sparks = head._sparks = !playerZones;
        return (body, head);
    }

    internal static LevelPart Part(int index, LevelPartLayout layout, PathCursor path, Func<string, PathCursor> cursor,
        PlayerShootController player, CameraController rig, Ui ui, Effects effects)
    {
        var partGo = new GameObject($"Part {index}");
        return Configure(partGo, () => Part(partGo, index, layout, path, cursor, player, rig, ui, effects));
    }

    private static LevelPart Part(GameObject partGo, int index, LevelPartLayout layout, PathCursor path, Func<string, PathCursor> cursor,
        PlayerShootController player, CameraController rig, Ui ui, Effects effects)
    {
        var part = partGo.AddComponent<LevelPart>();
        part._dragListener = ui.Drag;
        part._canvas = ui.Canvas;
        part._targetImage = ui.Marker;
        part._playerShootController = player;
        part._path = path;
        part._playerTargetLayers = LevelLayers.Mask(LevelLayers.Default, LevelLayers.Enemy, LevelLayers.Cover, LevelLayers.Mirror, LevelLayers.Explodable, LevelLayers.Neutral, LevelLayers.Rescue);

        foreach (var c in layout.Cover) PropLook.Cover(c);
        foreach (var w in layout.Walls) PropLook.Wall(w);
        foreach (var m in layout.Mirrors) part._mirrors.Add(PropLook.Mirror(m).GetComponent<BoxCollider>()!);
        for (var i = 0; i < layout.Enemies.Count; i++)
            part._enemyControllers.Add(Enemy($"Enemy {index}.{i}", layout.Enemies[i], cursor, effects));
        foreach (var b in layout.Explodables)
        {
            var barrel = PropLook.Barrel(b);
            part._explodableObjects.Add(Configure(barrel, () =>
            {
                var ex = barrel.AddComponent<ExplodableObject>();
                ex._configId = b.Config ?? "Barrel";
                ex._bulletHitEffect = effects.Impact;
                ex._bulletParticleHitEffect = EffectLook.Explosion(barrel.Transform);
                ex._hittableObjectsMask = LevelLayers.Mask(LevelLayers.Enemy, LevelLayers.Explodable);
                ex._cameraController = rig;
                return ex;
            }));
        }
        foreach (var n in layout.Neutrals)
        {
            var crate = PropLook.Neutral(n);
            crate.AddComponent<NeutralHittableObject>()._bulletHitEffect = effects.Impact;
            var sink = crate.AddComponent<TweenAnimation>();
            sink.Type = TweenAnimationType.Move;
            sink.Target = crate.Transform;
            sink.Relative = true;
            sink.EndValue = new Vector3(0, -(n.Size.Y + 0.2f), 0);
            sink.Duration = 0.6f;
            sink.Ease = Ease.InQuad;
            part._neutralObjects.Add(sink);
        }
        PlayerBlock(part, layout, path);
        return part;
    }

    /// <summary>Size of the block the player crouches behind at a stop, and how far ahead of its feet it stands.</summary>
    internal static readonly Vector3 PlayerBlockSize = new(1.5f, 1.25f, 0.35f);
    internal const float PlayerBlockAhead = 0.85f;

    /// <summary>
    /// Where the player stops for a part (its run's end) and the way it faces there: towards the middle
    /// of the part's enemies as they are placed, else along the end of the run.
    /// </summary>
    internal static (Vector3 Stop, Vector3 Facing) StopOf(PathCursor path, IReadOnlyList<Vector3> enemies)
    {
        path.Ratio = 1f;
        var stop = path.Position;
        var facing = path.Tangent with { Y = 0 };
        path.Ratio = 0f;
        if (enemies.Count > 0)
        {
            var middle = Vector3.Zero;
            foreach (var at in enemies) middle += at / enemies.Count;
            if (((middle - stop) with { Y = 0 }).LengthSquared() > 1e-6f) facing = (middle - stop) with { Y = 0 };
        }
        return (stop, facing.LengthSquared() > 1e-6f ? Vector3.Normalize(facing) : Vector3.UnitZ);
    }

    /// <summary>
    /// The block the player crouches behind at the part's stop: solid while the player is down (the
    /// part's hidden colliders), out of its aim's way while it fires, and sunk with the crates once the
    /// fight is won so the run on is clear.
    /// </summary>
    private static void PlayerBlock(LevelPart part, LevelPartLayout layout, PathCursor path)
    {
        var (stop, facing) = StopOf(path, layout.Enemies.Select(e => e.At).ToList());
        var block = PropLook.PlayerCover(new PropLayout
        {
            At = stop + facing * PlayerBlockAhead, Size = PlayerBlockSize,
            Yaw = MathF.Atan2(facing.X, facing.Z) * MathUtil.Rad2Deg,
        });
        part._additionalPlayerHiddedColliders = [block.GetComponent<BoxCollider>()!];
        var sink = block.AddComponent<TweenAnimation>();
        sink.Type = TweenAnimationType.Move;
        sink.Target = block.Transform;
        sink.Relative = true;
        sink.EndValue = new Vector3(0, -(PlayerBlockSize.Y + 0.2f), 0);
        sink.Duration = 0.6f;
        sink.Ease = Ease.InQuad;
        part._neutralObjects.Add(sink);
    }

    /// <summary>Neutral characters: white shirts with a green band and no gun, apart from both sides' colours.</summary>
    internal static readonly CharacterColors Rescuee = new(Color.FromHex("#ECEAE2"), Color.FromHex("#6B7B8C"),
        Color.FromHex("#E8C39E"), Color.FromHex("#3FAE5A"), Color.FromHex("#2B2B30"));

    internal static RescueCharacter Rescue(PropLayout layout, PlayerShootController player)
    {
        var go = new GameObject("Rescue") { Layer = LevelLayers.Rescue };
        return Configure(go, () =>
        {
            go.Transform.Position = layout.At;
            go.Transform.EulerAngles = new Vector3(0, layout.Yaw, 0);
            var parts = CharacterLook.Build(go, Rescuee);
            parts.Gun.GameObject.SetActive(false);
            var rescue = go.AddComponent<RescueCharacter>();
            rescue._player = player.Transform;
            rescue._animator = parts.Animator;
            var zone = go.AddComponent<BoxCollider>();
            zone.Size = new Vector3(0.6f, 1.85f, 0.45f);
            zone.Center = new Vector3(0, 0.925f, 0);
            rescue._hitZone = zone;
            return rescue;
        });
    }

    private static EnemyController Enemy(string name, EnemyLayout layout, Func<string, PathCursor> cursor, Effects effects)
    {
        var go = new GameObject(name) { Layer = LevelLayers.Enemy };
        return Configure(go, () => Enemy(go, layout, cursor, effects));
    }

    private static EnemyController Enemy(GameObject go, EnemyLayout layout, Func<string, PathCursor> cursor, Effects effects)
    {
        go.Transform.Position = layout.At;
        go.Transform.EulerAngles = new Vector3(0, layout.Yaw, 0);
        var parts = CharacterLook.Build(go, CharacterColors.Enemy);
        var (body, head) = HitZones(parts, effects.Blood);
        var enemy = Shooter<EnemyController>(go, layout.Config, effects.Bullet(layout.Bullet, fromPlayer: false), parts, body, head);
        enemy._aimPoint = parts.AimPoint;
        enemy._visualRoot = go.Transform;
        enemy._visualGO = parts.Visual;
        enemy._shootParticles = EffectLook.MuzzleFlash(parts.ShootPoint, Color.FromHex("#FF8A3C"));
        if (layout.Walk != null) enemy._moveWithShootingPath = cursor(layout.Walk);
        enemy._dressForKind = (e, kind, name) => EnemyLook.Dress(parts, e, kind, name);
        return enemy;
    }
}
