using System.Numerics;
using Engine;

/// <summary>Spawning of short-lived visual copies (impacts, blasts) shared by bullets and hit targets.</summary>
internal static class CombatEffects
{
    /// <summary>Copies <paramref name="template"/> at a point and destroys the copy after <paramref name="lifetime"/> seconds; no template, no effect.</summary>
    public static void Spawn(GameObject? template, Vector3 position, Quaternion rotation, float lifetime)
    {
        if (template == null) return;
        var copy = GameObject.Instantiate(template, position, rotation);
        GameObject.Destroy(copy, lifetime);
    }

    /// <summary>The rotation whose forward axis points along <paramref name="normal"/>, world up as up.</summary>
    public static Quaternion FacingNormal(Vector3 normal) => MathUtil.LookRotation(normal, Vector3.UnitY);

    /// <summary>Lights the shapes up and lets the glow fade over <paramref name="duration"/> seconds.</summary>
    public static void Flash(ShapeRenderer[]? shapes, float duration = 0.15f)
    {
        if (shapes == null) return;
        foreach (var shape in shapes)
        {
            if (shape == null || shape.IsDestroyed) continue;
            shape.Flash = 1f;
            var s = shape;
            Tween.To(() => s.Flash, v => s.Flash = v, 0f, duration, s);
        }
    }
}
