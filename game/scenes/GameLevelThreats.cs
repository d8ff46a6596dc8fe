using System.Numerics;
using Engine;
using static UiKit;

/// <summary>
/// Cover and threats for <see cref="GameLevelScene"/>: the enemies' threat watch (every enemy of every
/// part, with the stop the player fights it from) and the HUD's cover badge, exposed rim and threat marks.
/// </summary>
internal static class GameLevelThreats
{
    /// <summary>Where the cover badge's centre is, from the bottom centre: left of the player, over the health bar and its warning.</summary>
    internal static readonly Vector2 BadgeAt = new(-330, 320);

    internal static (EnemyThreats Threats, ThreatMarksUI Marks) Build(GameLevelScreens.Ui ui, PlayerShootController player, List<LevelPart> parts)
    {
        var cover = player.GetComponent<PlayerCover>()!;
        cover.InFight = () =>
        {
            foreach (var part in parts)
                if (part.IsFighting) return true;
            return false;
        };
        var threats = new GameObject("Threats").AddComponent<EnemyThreats>();
        threats._cover = cover;
        foreach (var part in parts)
        {
            var (stop, facing) = GameLevelActors.StopOf(part._path!, part._enemyControllers.Select(e => e.Transform.Position).ToList());
            foreach (var enemy in part._enemyControllers) threats.Track(enemy, stop, facing, () => part.IsFighting);
        }

        var canvas = ui.Canvas;
        // Over the enemies' bars, under the rest of the HUD.
        var layer = UiFactory.CreateStretched("ThreatMarks", canvas);
        layer.Transform.SetSiblingIndex(ui.EnemyBars.Transform.GetSiblingIndex() + 1);
        var marks = canvas.GameObject.AddComponent<ThreatMarksUI>();
        marks._canvas = canvas;
        marks._cover = cover;
        marks._threats = threats;
        // Thin red strips along the edges, lit while the player is exposed.
        marks._rim = GameLevelScreens.EdgeStrips("ExposedEdge", layer, 22);
        foreach (var enemy in parts.SelectMany(p => p._enemyControllers)) marks.Track(enemy, Mark(layer));

        var badge = Panel("CoverBadge", canvas, marks._coverColor, false, BadgeAt, new Vector2(260, 64), new Vector2(0.5f, 0)).RectTransform;
        var back = badge.GetComponent<Image>()!;
        back.RaycastTarget = false;
        marks._badge = badge;
        marks._badgeBack = back;
        marks._badgeText = Label("Text", badge, ThreatMarksUI.CoverText, 40, Vector2.Zero, new Vector2(260, 64), Text);
        badge.GameObject.SetActive(false);
        return (threats, marks);
    }

    /// <summary>A threat mark: a red square with a "!" and a pointer under it, anchored at the canvas's bottom left.</summary>
    private static RectTransform Mark(RectTransform layer)
    {
        var mark = UiFactory.CreateRect("ThreatMark", layer, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(76, 76));
        var ring = mark.GameObject.AddComponent<Image>();
        ring.Color = GameLevelScreens.HurtRed;
        ring.RaycastTarget = false;
        var inner = UiFactory.CreateRect("Inner", mark, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(56, 56));
        var hole = inner.GameObject.AddComponent<Image>();
        hole.Color = Ink.WithAlpha(0.85f);
        hole.RaycastTarget = false;
        Label("Bang", inner, "!", 50, Vector2.Zero, new Vector2(56, 56), GameLevelScreens.HurtRed);
        var tip = UiFactory.CreateRect("Tip", mark, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, -12), new Vector2(20, 20));
        var tipImage = tip.GameObject.AddComponent<Image>();
        tipImage.Color = GameLevelScreens.HurtRed;
        tipImage.RaycastTarget = false;
        return mark;
    }
}
