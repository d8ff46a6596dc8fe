using System.Numerics;
using Engine;
using static UiKit;

/// <summary>
/// How each kind of enemy looks on the level's character, so a player tells them apart at a glance:
/// the rifleman's red jacket; the shield carrier's steel-blue kit behind a big grey shield with a
/// yellow stripe; the marksman's dark green hood and long rifle with its red aim line; the rusher's
/// orange vest, no gun and a club; and the boss, half again as big, in black with gold and
/// shoulder plates. Also the boss's bar at the top of the HUD.
/// </summary>
public static class EnemyLook
{
    public static readonly CharacterColors Shield = new(Color.FromHex("#4F6D8F"), Color.FromHex("#2C3B4F"),
        Color.FromHex("#E8B58F"), Color.FromHex("#1F2B3A"), Color.FromHex("#2B2B30"));

    /// <summary>The shield's steel and its warning stripe.</summary>
    public static readonly Color ShieldSteel = Color.FromHex("#8C96A3"), ShieldStripe = Color.FromHex("#FFC83D");

    public static readonly CharacterColors Marksman = new(Color.FromHex("#3E5A34"), Color.FromHex("#2A3325"),
        Color.FromHex("#D9A57E"), Color.FromHex("#1E2A1A"), Color.FromHex("#1A1A1E"));

    public static readonly CharacterColors Rusher = new(Color.FromHex("#F07A1A"), Color.FromHex("#4A3222"),
        Color.FromHex("#E8B58F"), Color.FromHex("#2A1A10"), Color.FromHex("#6B4A2E"));

    public static readonly CharacterColors Boss = new(Color.FromHex("#26232B"), Color.FromHex("#15131A"),
        Color.FromHex("#D9A57E"), Color.FromHex("#E8B83A"), Color.FromHex("#3A3A42"));

    /// <summary>How much bigger the boss stands than the others.</summary>
    public const float BossScale = 1.45f;

    /// <summary>Dresses an enemy built with the rifleman's colours for its kind.</summary>
    public static void Dress(CharacterParts parts, EnemyController enemy, EnemyKind? kind, string kindName)
    {
        switch (kindName)
        {
            case EnemyKinds.Shield:
                Recolour(parts, Shield);
                if (kind is ShieldCarrier carrier)
                {
                    var shield = carrier.Shield.GameObject;
                    parts.Renderers.Add(Shapes.Add(shield, ShapeKind.Box, ShieldCarrier.Size, ShieldSteel));
                    carrier.Face._sparkPrefab = EffectLook.Burst("ShieldSpark", Color.FromHex("#FFF4C2"), Color.FromHex("#FF9A2E").WithAlpha(0), 10, 6f, 0.09f, 0.3f, gravity: 5);
                    parts.Renderers.Add(Shapes.Part("Stripe", shield.Transform, new Vector3(0, 0.2f, 0.045f), ShapeKind.Box,
                        new Vector3(ShieldCarrier.Size.X * 0.9f, 0.12f, 0.02f), ShieldStripe));
                    parts.Renderers.Add(Shapes.Part("Window", shield.Transform, new Vector3(0, 0.4f, 0.045f), ShapeKind.Box,
                        new Vector3(0.34f, 0.08f, 0.02f), Color.FromHex("#1B1F2A")));
                }
                break;
            case EnemyKinds.Marksman:
                Recolour(parts, Marksman);
                parts.Renderers.Add(Shapes.Part("LongBarrel", parts.Gun, new Vector3(0, 0, 0.62f), ShapeKind.Box, new Vector3(0.05f, 0.05f, 0.7f), Marksman.Gun));
                parts.Renderers.Add(Shapes.Part("Scope", parts.Gun, new Vector3(0, 0.1f, 0.2f), ShapeKind.Box, new Vector3(0.06f, 0.07f, 0.22f), Color.FromHex("#0E0E10")));
                parts.Renderers.Add(Shapes.Part("Hood", parts.Head, new Vector3(0, 0.04f, -0.05f), ShapeKind.Sphere, new Vector3(0.4f, 0.36f, 0.4f), Marksman.Band));
                if (kind is Marksman marksman)
                {
                    marksman.Line.Width = 0.03f;
                    marksman.Line.Color = Color.FromHex("#FF2A2A").WithAlpha(0.9f);
                }
                break;
            case EnemyKinds.Rusher:
                Recolour(parts, Rusher);
                // No gun: a club in the fist.
                foreach (var r in parts.Gun.GameObject.GetComponents<ShapeRenderer>()) r.Enabled = false;
                parts.Renderers.Add(Shapes.Part("Club", parts.Gun, new Vector3(0, 0, 0.25f), ShapeKind.Capsule, new Vector3(0.12f, 0.7f, 0.12f), Rusher.Gun));
                parts.Renderers.Add(Shapes.Part("Bandana", parts.Head, new Vector3(0, 0.05f, 0), ShapeKind.Box, new Vector3(0.38f, 0.08f, 0.38f), Color.FromHex("#C9241E")));
                break;
            case EnemyKinds.Boss:
                Recolour(parts, Boss);
                enemy.Transform.LocalScale = new Vector3(BossScale);
                foreach (var x in new[] { -0.33f, 0.33f })
                    parts.Renderers.Add(Shapes.Part("Plate", parts.Torso, new Vector3(x, 0.6f, 0), ShapeKind.Box, new Vector3(0.26f, 0.12f, 0.38f), Boss.Band));
                parts.Renderers.Add(Shapes.Part("Crest", parts.Head, new Vector3(0, 0.2f, 0), ShapeKind.Box, new Vector3(0.08f, 0.14f, 0.32f), Boss.Band));
                break;
        }
    }

    /// <summary>Swaps the rifleman's colours on every shape for the kind's (shapes in other colours stay).</summary>
    private static void Recolour(CharacterParts parts, CharacterColors to)
    {
        var from = CharacterColors.Enemy;
        foreach (var r in parts.Renderers)
        {
            var c = r.Color;
            r.Color = c == from.Body ? to.Body : c == from.Limbs ? to.Limbs : c == from.Head ? to.Head : c == from.Band ? to.Band : c == from.Gun ? to.Gun : c;
        }
    }

    /// <summary>
    /// The boss's bar in the place of the level's <paramref name="title"/> (hidden while it shows, so the bar
    /// stays clear of the boss's head), drawn under <paramref name="under"/>: its name over a wide red fill
    /// and the phase beside.
    /// </summary>
    public static BossHealthBar BossBar(Canvas canvas, IEnumerable<EnemyController> enemies, Transform under, GameObject title)
    {
        var box = Panel("BossBar", canvas, Ink.WithAlpha(0.85f), false, new Vector2(0, -270), new Vector2(820, 110), new Vector2(0.5f, 1)).RectTransform;
        // Under the result screens, so their cards and dimming lie over it.
        box.Transform.SetSiblingIndex(under.GetSiblingIndex());
        box.GetComponent<Image>()!.RaycastTarget = false;
        var name = Label("Name", box, "BOSS", 38, new Vector2(-110, 28), new Vector2(560, 50), Gold);
        var phase = Label("Phase", box, "", 30, new Vector2(290, 28), new Vector2(220, 50), Text);
        var back = Swatch("Back", box, Color.FromHex("#3A0E0E"), new Vector2(0, -22), new Vector2(780, 36));
        var fill = UiFactory.CreateStretched("Fill", back).GameObject.AddComponent<Image>();
        fill.Color = GameLevelScreens.HurtRed;
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.RaycastTarget = false;
        // Where the phases change, marked on the bar.
        foreach (var share in new[] { 1 / 3f, 2 / 3f })
            Swatch("Tick", back, Ink, new Vector2(780 * (share - 0.5f), 0), new Vector2(6, 36));
        var bar = canvas.GameObject.AddComponent<BossHealthBar>();
        bar._root = box.GameObject;
        bar._fill = fill;
        bar._name = name;
        bar._phase = phase;
        bar._enemies.AddRange(enemies);
        bar._replaces = title;
        box.GameObject.SetActive(false);
        return bar;
    }
}
