using Engine;

namespace Game.Tests.Meta;

public class SkinAppearanceTests
{
    private static readonly Color Teal = Color.FromHex("#17A89B");
    private static readonly Color Forest = Color.FromHex("#2F8F4E");

    private static SkinAppearance MenuPlayer() => GameObject.FindObjectOfType<SkinAppearance>()!;

    [Fact]
    public void Menu_player_wears_the_stored_skin_and_follows_every_change()
    {
        using var menu = new MetaScene(scene: LobbyScene.Name, beforeLoad: _ => Prefs.SetString("SkinsModel",
            "{\"OwnedSkinIds\":[\"default\",\"forest\"],\"ActiveSkinId\":\"forest\",\"RandomOpenCount\":0}"));
        var player = MenuPlayer();
        var body = player.BodyShapes;
        var head = player.GameObject.GetComponentsInChildren<ShapeRenderer>().Single(r => r.GameObject.Name == "Head");
        Assert.NotEmpty(body);
        Assert.DoesNotContain(head, body);
        Assert.All(body, r => Assert.Equal(Forest, r.Color));

        var skins = menu.Models.SkinsModel!;
        skins.ChangeSkin("teal");
        Assert.Equal("teal", player.ShownSkinId);
        Assert.All(body, r => Assert.Equal(Teal, r.Color));
        Assert.Equal(CharacterColors.Player.Head, head.Color);

        skins.ChangeSkin("default");
        Assert.All(body, r => Assert.Equal(CharacterColors.Player.Body, r.Color));

        player.GameObject.SetActive(false);
        skins.ChangeSkin("forest");
        Assert.All(body, r => Assert.Equal(CharacterColors.Player.Body, r.Color));
    }

    [Fact]
    public void Level_player_wears_the_stored_skin()
    {
        using var level = new MetaScene(scene: GameLevelScene.Name, beforeLoad: _ => Prefs.SetString("SkinsModel",
            "{\"OwnedSkinIds\":[\"default\",\"teal\"],\"ActiveSkinId\":\"teal\",\"RandomOpenCount\":0}"));
        var player = GameObject.FindObjectOfType<PlayerShootController>()!;
        var skin = player.GetComponent<SkinAppearance>()!;
        var shapes = player.GameObject.GetComponentsInChildren<ShapeRenderer>();

        Assert.Equal("teal", skin.ShownSkinId);
        Assert.NotEmpty(skin.BodyShapes);
        Assert.All(skin.BodyShapes, r => Assert.Equal(Teal, r.Color));
        Assert.DoesNotContain(shapes, r => r.Color == CharacterColors.Player.Body);
        Assert.Contains(shapes, r => r.GameObject.Name == "Head" && r.Color == CharacterColors.Player.Head);
    }

    /// <summary>
    /// Every skin but default paints the player, and never in a colour that reads as the enemies'
    /// red jackets: its hue stays well away from theirs unless it is too grey to read as a hue.
    /// </summary>
    [Fact]
    public void Every_skin_of_the_shop_but_default_has_a_colour_unlike_the_enemies_jackets()
    {
        using var scene = new MetaScene();
        var look = new GameObject("Look").AddComponent<SkinAppearance>();
        var (jacketHue, _) = HueAndSaturation(CharacterColors.Enemy.Body);
        foreach (var skin in scene.Configs.SkinCollection!.Skins!)
        {
            var colour = look.ColourOf(skin.Id);
            if (skin.Id == "default")
            {
                Assert.Null(colour);
                colour = CharacterColors.Player.Body;
            }
            Assert.NotNull(colour);
            var (hue, saturation) = HueAndSaturation(colour.Value);
            var apart = Math.Abs(hue - jacketHue);
            apart = Math.Min(apart, 360 - apart);
            Assert.True(apart >= 30 || saturation < 0.3f, $"{skin.Id} ({hue:0}\u00B0, saturation {saturation:0.00}) looks like an enemy's jacket");
        }
    }

    private static (float Hue, float Saturation) HueAndSaturation(Color c)
    {
        float max = Math.Max(c.R, Math.Max(c.G, c.B)), min = Math.Min(c.R, Math.Min(c.G, c.B)), range = max - min;
        if (range <= 0) return (0, 0);
        var hue = max == c.R ? 60 * ((c.G - c.B) / range) : max == c.G ? 60 * (2 + (c.B - c.R) / range) : 60 * (4 + (c.R - c.G) / range);
        return ((hue + 360) % 360, range / max);
    }
}
