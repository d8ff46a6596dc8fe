using Engine;

namespace Game.Tests.Meta;

public class SkinAppearanceTests
{
    private static readonly Color Crimson = Color.FromHex("#C8323C");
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
        skins.ChangeSkin("crimson");
        Assert.Equal("crimson", player.ShownSkinId);
        Assert.All(body, r => Assert.Equal(Crimson, r.Color));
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
            "{\"OwnedSkinIds\":[\"default\",\"crimson\"],\"ActiveSkinId\":\"crimson\",\"RandomOpenCount\":0}"));
        var player = GameObject.FindObjectOfType<PlayerShootController>()!;
        var skin = player.GetComponent<SkinAppearance>()!;
        var shapes = player.GameObject.GetComponentsInChildren<ShapeRenderer>();

        Assert.Equal("crimson", skin.ShownSkinId);
        Assert.NotEmpty(skin.BodyShapes);
        Assert.All(skin.BodyShapes, r => Assert.Equal(Crimson, r.Color));
        Assert.DoesNotContain(shapes, r => r.Color == CharacterColors.Player.Body);
        Assert.Contains(shapes, r => r.GameObject.Name == "Head" && r.Color == CharacterColors.Player.Head);
    }

    [Fact]
    public void Every_skin_of_the_shop_but_default_has_a_colour()
    {
        using var scene = new MetaScene();
        var look = new GameObject("Look").AddComponent<SkinAppearance>();
        foreach (var skin in scene.Configs.SkinCollection!.Skins!)
        {
            if (skin.Id == "default") Assert.Null(look.ColourOf(skin.Id));
            else Assert.NotNull(look.ColourOf(skin.Id));
        }
    }
}
