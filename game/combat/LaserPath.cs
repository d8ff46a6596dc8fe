using System.Numerics;
using Engine;

/// <summary>
/// The player's laser shows where its shots go, as the bullets fly them: from the muzzle to the
/// aim point, cut short at someone to rescue standing in the way (the shots stop there), and,
/// when the aim is on a mirror, on along the bounce to whatever the shot meets next (up to
/// <see cref="MaxBounces"/> mirrors), so a bank shot can be aimed.
/// </summary>
public static class LaserPath
{
    public const int MaxBounces = 3;

    /// <summary>How far the laser runs on after a bounce when it meets nothing.</summary>
    public const float ReachAfterBounce = 40f;

    // A leg leaving a mirror starts this far off its face.
    private const float Lift = 0.01f;

    /// <summary>Sets the line's points (two or more) to the path of a <paramref name="bullet"/> fired from <paramref name="from"/> at the aim (without a bullet, straight to the aim).</summary>
    public static void Draw(LineEffect line, BulletController? bullet, Vector3 from, Vector3 aim, Transform? aimTransform)
    {
        var points = line.Points;
        points.Clear();
        points.Add(from);
        var way = aim - from;
        var length = way.Length();
        if (bullet == null || length < 1e-4f)
        {
            points.Add(aim);
            return;
        }
        var dir = way / length;
        if (bullet._alwaysStopMask.Value != 0 && Physics.Raycast(from, dir, out var stop, length, bullet._alwaysStopMask))
        {
            points.Add(stop.Point);
            return;
        }
        var mirrors = bullet._mirrorlayerMask.Value;
        if (aimTransform == null || aimTransform.IsDestroyed || (mirrors & (1 << aimTransform.GameObject.Layer)) == 0)
        {
            points.Add(aim);
            return;
        }

        // The shot reaches the mirror where the muzzle's line meets it, and bounces there.
        var after = new LayerMask(bullet._targetlayerMask.Value | mirrors | bullet._alwaysStopMask.Value);
        var start = from;
        var reach = length + 0.5f;
        for (var bounce = 0; bounce <= MaxBounces; bounce++)
        {
            if (!Physics.Raycast(start, dir, out var hit, reach, bounce == 0 ? bullet._mirrorlayerMask : after))
            {
                points.Add(bounce == 0 ? aim : start + dir * reach);
                return;
            }
            points.Add(hit.Point);
            if ((mirrors & (1 << hit.GameObject.Layer)) == 0) return;
            dir = Vector3.Reflect(dir, hit.Normal);
            start = hit.Point + dir * Lift;
            reach = ReachAfterBounce;
        }
    }
}
