/*
 * Checks how the player's suit takes its colour from the active skin. Two tests write a SkinsModel
 * save before a scene loads and then read the shape colours, in the lobby through live skin
 * changes and on the level right after loading. A third takes the colours from
 * SkinAppearance.ColourOf and measures them with HueAndSaturation against the enemies' jackets and
 * with LabDistance against the player's band and one another. The head keeps its own colour, so
 * the tests look it up apart from BodyShapes.
 */
using Engine;
using Game.Tests.Support;

namespace Game.Tests.Meta;

public class SkinAppearanceTests
{
    private static readonly Color Teal = Color.FromHex("#17A89B");
    private static readonly Color Forest = Color.FromHex("#2F8F4E");

    private static SkinAppearance MenuPlayer() => GameObject.FindObjectOfType<SkinAppearance>()!;

    [Fact]
    public void MenuPlayerWearsTheStoredSkinAndFollowsEveryChange()
    {
        // The save has to be in Prefs before the scene loads: the player must come up in forest
        // without any ChangeSkin call.
        using var menu = new MetaScene(scene: nameof(ScenesEnum.LobbyScene), beforeLoad: _ => Prefs.SetString("SkinsModel",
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

        // A switched-off player does not follow changes: the suit keeps the default colour
        // although ChangeSkin("forest") has run.
        player.GameObject.SetActive(false);
        skins.ChangeSkin("forest");
        Assert.All(body, r => Assert.Equal(CharacterColors.Player.Body, r.Color));
    }

    [Fact]
    public void LevelPlayerWearsTheStoredSkin()
    {
        using var level = new MetaScene(scene: nameof(ScenesEnum.GameLevel), beforeLoad: _ => Prefs.SetString("SkinsModel",
            "{\"OwnedSkinIds\":[\"default\",\"teal\"],\"ActiveSkinId\":\"teal\",\"RandomOpenCount\":0}"));
        var player = GameObject.FindObjectOfType<PlayerShootController>()!;
        var skin = player.GetComponent<SkinAppearance>()!;
        var shapes = player.GameObject.GetComponentsInChildren<ShapeRenderer>();

        Assert.Equal("teal", skin.ShownSkinId);
        Assert.NotEmpty(skin.BodyShapes);
        Assert.All(skin.BodyShapes, r => Assert.Equal(Teal, r.Color));
        // Searches the whole player, not just BodyShapes, so a body shape missing from that list
        // would show up here in the default colour.
        Assert.DoesNotContain(shapes, r => r.Color == CharacterColors.Player.Body);
        Assert.Contains(shapes, r => r.GameObject.Name == "Head" && r.Color == CharacterColors.Player.Head);
    }

    /// <summary>
    /// Every skin but default paints the player, and never in a colour that reads as the enemies'
    /// red jackets: its hue stays well away from theirs unless it is too grey to read as a hue.
    /// Each suit also reads apart from every other skin's and from the player's band and cap,
    /// which would vanish on a suit of their own colour (distances in CIELAB units).
    /// </summary>
    [Fact]
    public void EverySkinOfTheShopHasAColourOfItsOwnUnlikeTheBandAndTheEnemiesJackets()
    {
        const double FromEachOther = 25, FromBand = 30;
        using var scene = new MetaScene();
        var look = new GameObject("Look").AddComponent<SkinAppearance>();
        var (jacketHue, _) = HueAndSaturation(CharacterColors.Enemy.Body);
        var suits = new List<(string Id, Color Colour)>();
        foreach (var skin in scene.Configs.SkinCollection!.Skins!)
        {
            var colour = look.ColourOf(skin.Id);
            if (skin.Id == "default")
            {
                Assert.Null(colour);
                // ColourOf answers null for default, so the player's own body colour enters the
                // comparisons below in its place.
                colour = CharacterColors.Player.Body;
            }
            Assert.NotNull(colour);
            var (hue, saturation) = HueAndSaturation(colour.Value);
            var apart = Math.Abs(hue - jacketHue);
            // Hue is a circle: 350 and 10 differ by 340 directly but by 20 the short way round,
            // and the short way counts.
            apart = Math.Min(apart, 360 - apart);
            Assert.True(apart >= 30 || saturation < 0.3f, $"{skin.Id} ({hue:0}\u00B0, saturation {saturation:0.00}) looks like an enemy's jacket");
            var fromBand = LabDistance(colour.Value, CharacterColors.Player.Band);
            Assert.True(fromBand >= FromBand, $"{skin.Id} is {fromBand:0.0} from the band's colour");
            // The list holds the skins already passed; as the distance is symmetric, comparing
            // with those alone covers each pair once.
            foreach (var (otherId, other) in suits)
            {
                var distance = LabDistance(colour.Value, other);
                Assert.True(distance >= FromEachOther, $"{skin.Id} is {distance:0.0} from {otherId}");
            }
            suits.Add((skin.Id!, colour.Value));
        }
        Assert.Contains(suits, s => s.Id == "sunny");
        Assert.Contains(suits, s => s.Id == "golden");
    }

    /// <summary>The CIE76 distance of two sRGB colours.</summary>
    private static double LabDistance(Color a, Color b)
    {
        var (l1, a1, b1) = Lab(a);
        var (l2, a2, b2) = Lab(b);
        return Math.Sqrt((l1 - l2) * (l1 - l2) + (a1 - a2) * (a1 - a2) + (b1 - b2) * (b1 - b2));
    }

    /// <summary>
    /// Goes through linear light and XYZ, with channels expected in 0 to 1. White comes out at L
    /// 100 with A and B near 0, black at 0 for all three.
    /// </summary>
    private static (double L, double A, double B) Lab(Color c)
    {
        static double Linear(float v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        static double F(double t) => t > 0.008856 ? Math.Cbrt(t) : 7.787 * t + 16.0 / 116;
        double r = Linear(c.R), g = Linear(c.G), b = Linear(c.B);
        var x = F((0.4124 * r + 0.3576 * g + 0.1805 * b) / 0.95047);
        var y = F(0.2126 * r + 0.7152 * g + 0.0722 * b);
        var z = F((0.0193 * r + 0.1192 * g + 0.9505 * b) / 1.08883);
        return (116 * y - 16, 500 * (x - y), 200 * (y - z));
    }

    private static (float Hue, float Saturation) HueAndSaturation(Color c)
    {
        float max = Math.Max(c.R, Math.Max(c.G, c.B)), min = Math.Min(c.R, Math.Min(c.G, c.B)), range = max - min;
        // Greys, black included, leave here with saturation 0, which keeps the divisions by range
        // and max below from dividing by zero.
        if (range <= 0) return (0, 0);
        // The strongest channel picks the sector, the other two the offset within it. For #17A89B
        // green leads: 60 * (2 + (155 - 23) / 145) is about 175.
        var hue = max == c.R ? 60 * ((c.G - c.B) / range) : max == c.G ? 60 * (2 + (c.B - c.R) / range) : 60 * (4 + (c.R - c.G) / range);
        // A red-led colour with more blue than green comes out negative: channels 1, 0, 0.5 give
        // -30, which wraps to 330.
        return ((hue + 360) % 360, range / max);
    }
}
