using System.Numerics;
using Engine;

/// <summary>
/// Chooses what the autoplay finger presses on: the nearest enemy a straight shot reaches, else
/// the nearest one a mirror can bank a shot onto, and where on the screen to aim for that bank.
/// It reads the level through its <see cref="LevelView"/> and the scene through the camera and
/// physics queries, as a player reads the screen.
/// </summary>
internal static class TargetPicker
{
    /// <summary>The nearest enemy a straight shot reaches; else the nearest one a mirror can bank a shot onto.</summary>
    public static EnemyController? Choose(LevelView level, Camera camera, Screen screen, out Vector2 at, out bool bank)
    {
        at = default;
        bank = false;
        EnemyController? best = null, banked = null;
        var bestDistance = float.MaxValue;
        var bankDistance = float.MaxValue;
        Vector2 bankAt = default;
        var layers = level.FightAimLayers;
        foreach (var enemy in level.Enemies)
        {
            if (enemy.IsDead || !OnScreen(camera, screen, enemy, out var p)) continue;
            var d = Vector3.Distance(enemy.AimPoint.Position, camera.Transform.Position);
            if (layers is not { } mask || !Hidden(camera, mask, enemy))
            {
                if (d < bestDistance) { bestDistance = d; best = enemy; at = p; }
            }
            else if (d < bankDistance && BankPoint(level, camera, screen, mask, enemy) != null)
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

    /// <summary>
    /// Whether a wall or a mirror stands between the view and both the enemy's aim point and its head
    /// (shots there stop on the wall or glance off). Cover does not count: an enemy crouched behind it
    /// comes up to fire, and the aim waits for it there.
    /// </summary>
    public static bool Hidden(Camera camera, int layers, EnemyController enemy)
    {
        foreach (var point in (ReadOnlySpan<Vector3>)[enemy.AimPoint.Position, enemy.HeadPoint])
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
    public static Vector2? BankPoint(LevelView level, Camera camera, Screen screen, int layers, EnemyController enemy)
    {
        var gun = level.GunPosition;
        var target = enemy.AimPoint.Position;
        foreach (var box in level.Mirrors)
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
            if (!Physics.Raycast(ray, out var onMirror, 100f, layers) || onMirror.Collider != box) continue;
            var way = target - point;
            var length = way.Length();
            var start = point + normal * 0.05f;
            if (!Physics.Raycast(start, way / length, out var reached, length + 1f, layers)
                || reached.GameObject.GetComponentInParent<EnemyController>() != enemy) continue;
            return new Vector2(screenPoint.X, screenPoint.Y);
        }
        return null;
    }

    public static bool OnScreen(Camera camera, Screen screen, EnemyController enemy, out Vector2 at)
    {
        var p = camera.WorldToScreenPoint(enemy.AimPoint.Position);
        at = new Vector2(p.X, p.Y);
        return p.Z > 0 && p.X >= 0 && p.Y >= 0 && p.X < screen.Width && p.Y < screen.Height;
    }
}
