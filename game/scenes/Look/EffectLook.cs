using System.Numerics;
using Engine;

/// <summary>
/// The level's effects: muzzle flashes (played on each shot), bullet looks with their trails,
/// impact and explosion templates (copied where something is hit), the player's laser line and
/// the on-screen aim marker.
/// </summary>
public static class EffectLook
{
    /// <summary>A short cone of sparks along the shoot point's forward axis.</summary>
    public static ParticleEffect MuzzleFlash(Transform shootPoint, Color color)
    {
        var go = Shapes.Child("MuzzleFlash", shootPoint, Vector3.Zero);
        var fx = go.AddComponent<ParticleEffect>();
        fx.BurstCount = 7;
        fx.Duration = 0;
        fx.Lifetime = 0.09f;
        fx.Speed = 4f;
        fx.SpreadAngle = 22f;
        fx.StartSize = 0.22f;
        fx.EndSize = 0.04f;
        fx.StartColor = color;
        fx.EndColor = color.WithAlpha(0);
        fx.MaxParticles = 32;
        return fx;
    }

    /// <summary>The look of a bullet template: a glowing slug and its trail (the bullet sets the trail's length and widths).</summary>
    public static TrailEffect Bullet(GameObject template, Color color)
    {
        Shapes.Add(template, ShapeKind.Sphere, new Vector3(0.12f, 0.12f, 0.12f), color, look: SurfaceLook.Unlit);
        var trail = template.AddComponent<TrailEffect>();
        trail.StartColor = color;
        trail.EndColor = color.WithAlpha(0);
        trail.MinVertexDistance = 0.1f;
        return trail;
    }

    /// <summary>A template of a burst that plays when copied (impacts, hits, explosions).</summary>
    public static GameObject Burst(string name, Color start, Color end, int count, float speed, float size, float lifetime, float gravity = 0)
    {
        var go = GameObject.CreateTemplate(name);
        var fx = go.AddComponent<ParticleEffect>();
        fx.PlayOnAwake = true;
        fx.BurstCount = count;
        fx.Duration = 0;
        fx.Lifetime = lifetime;
        fx.Speed = speed;
        fx.SpreadAngle = 70f;
        fx.StartSize = size;
        fx.EndSize = size * 0.2f;
        fx.StartColor = start;
        fx.EndColor = end;
        fx.Gravity = gravity;
        fx.MaxParticles = Math.Max(count, 8);
        return go;
    }

    public static GameObject WallImpact() => Burst("Impact", Color.FromHex("#F2E6C8"), Color.FromHex("#8A7F6A").WithAlpha(0), 8, 3f, 0.14f, 0.35f, gravity: 6);

    public static GameObject BloodHit() => Burst("Hit", Color.FromHex("#FF3030"), Color.FromHex("#7A0000").WithAlpha(0), 10, 3.5f, 0.16f, 0.4f, gravity: 8);

    public static GameObject PlayerHit() => Burst("PlayerHit", Color.FromHex("#FFE066"), Color.FromHex("#FF8A00").WithAlpha(0), 8, 3f, 0.15f, 0.3f);

    /// <summary>A coin picked up: a quick upward puff of gold sparks.</summary>
    public static GameObject CoinPickup() => Burst("CoinPickup", Color.FromHex("#FFE27A"), Color.FromHex("#FFB000").WithAlpha(0), 12, 3f, 0.12f, 0.4f, gravity: -2);

    public static GameObject Ricochet() => Burst("Ricochet", Color.FromHex("#BFE8FF"), Color.FromHex("#FFFFFF").WithAlpha(0), 6, 5f, 0.1f, 0.25f);

    /// <summary>A fireball placed on a barrel: the barrel plays it, detaches it and has it destroyed.</summary>
    public static ParticleEffect Explosion(Transform barrel)
    {
        var go = Shapes.Child("Explosion", barrel, new Vector3(0, 0.6f, 0));
        var fire = go.AddComponent<ParticleEffect>();
        fire.BurstCount = 46;
        fire.Duration = 0;
        fire.Lifetime = 0.75f;
        fire.Speed = 5.5f;
        fire.SpreadAngle = 180f;
        fire.StartSize = 0.9f;
        fire.EndSize = 0.2f;
        fire.StartColor = Color.FromHex("#FFD23D");
        fire.EndColor = Color.FromHex("#C2361B").WithAlpha(0);
        fire.Gravity = -1.5f;
        fire.MaxParticles = 64;
        var smoke = Shapes.Child("Smoke", go.Transform, Vector3.Zero).AddComponent<ParticleEffect>();
        smoke.BurstCount = 18;
        smoke.Duration = 0;
        smoke.Lifetime = 1.4f;
        smoke.Speed = 2f;
        smoke.StartSize = 0.8f;
        smoke.EndSize = 1.4f;
        smoke.StartColor = Color.FromHex("#4A4A4A").WithAlpha(0.8f);
        smoke.EndColor = Color.FromHex("#2A2A2A").WithAlpha(0);
        smoke.Gravity = -2f;
        smoke.MaxParticles = 24;
        return fire;
    }

    /// <summary>The player's laser: a thin red line from the muzzle to the aim point.</summary>
    public static LineEffect Laser(Transform parent)
    {
        var line = Shapes.Child("Laser", parent, Vector3.Zero).AddComponent<LineEffect>();
        line.Width = 0.025f;
        line.Color = Color.FromHex("#FF2A2A").WithAlpha(0.85f);
        return line;
    }

    /// <summary>A crosshair on the canvas: a ring of four bars and a dot, placed by its anchored position from the bottom left.</summary>
    public static RectTransform AimMarker(Canvas canvas)
    {
        var marker = UiFactory.CreateRect("AimMarker", canvas, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(120, 120));
        var color = Color.FromHex("#FF3B3B");
        Bar(marker, new Vector2(0, 42), new Vector2(10, 34), color);
        Bar(marker, new Vector2(0, -42), new Vector2(10, 34), color);
        Bar(marker, new Vector2(42, 0), new Vector2(34, 10), color);
        Bar(marker, new Vector2(-42, 0), new Vector2(34, 10), color);
        Bar(marker, Vector2.Zero, new Vector2(12, 12), Color.White);
        marker.GameObject.SetActive(false);
        return marker;
    }

    private static void Bar(RectTransform parent, Vector2 at, Vector2 size, Color color)
    {
        var bar = UiFactory.CreateRect("Bar", parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), at, size);
        var image = bar.GameObject.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = false;
    }
}
