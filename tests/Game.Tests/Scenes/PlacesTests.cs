using Engine;
using Game.Tests.Support;

namespace Game.Tests.Scenes;

/// <summary>The place a level is set in: its sky, light, floor, props and scenery, in the level and in the menu's view.</summary>
public class PlacesTests
{
    public static TheoryData<string> Places => new(LevelPlace.All);

    private static ShapeRenderer Named(string name) => GameObject.FindObjectsOfType<ShapeRenderer>().First(s => s.GameObject.Name == name);

    private static void AssertDrawnIn(EngineContext engine, PlaceLook look)
    {
        var render = engine.GetService<RenderSettings>();
        Assert.Equal(look.Sky, render.Background);
        Assert.Equal(look.Ambient, render.Ambient);
        var light = GameObject.FindObjectOfType<DirectionalLight>()!;
        Assert.Equal((look.LightColor, look.LightIntensity), (light.Color, light.Intensity));
        Assert.Equal(look.Floor, Named("Floor").Color);
        Assert.Contains(GameObject.FindObjectsOfType<ShapeRenderer>(), s => s.GameObject.Name == "Scenery");
    }

    [Theory]
    [MemberData(nameof(Places))]
    public void ALevelIsDrawnInItsPlaceAndItsSceneryTakesNoPartInPlay(string place)
    {
        var layout = LevelFixture.Layout(2);
        layout.Place = place;
        using var f = new LevelFixture(() => layout);
        f.Load();
        var look = PlaceLook.Of(place);
        Assert.Equal(place, look.Place);
        AssertDrawnIn(f.Host.Engine, look);
        Assert.Equal(look.Cover, Named("Cover").Color);
        Assert.Equal(look.Crate, Named("Crate").Color);
        // Only looked at: no shot, walk or camera rule can meet it.
        Assert.All(GameObject.FindObjectsOfType<Collider>(), c => Assert.NotEqual("Scenery", c.GameObject.Name));
        // At night every window glows, at dusk some do, by day none.
        var windows = GameObject.FindObjectsOfType<ShapeRenderer>().Where(s => s.GameObject.Name == "Scenery" && s.Color == look.Window).ToList();
        var lit = windows.Count(w => w.Look == SurfaceLook.Unlit);
        if (look.Night) Assert.True(lit > 0 && lit == windows.Count);
        else if (place == LevelPlace.Street) Assert.InRange(lit, 1, windows.Count);
        else Assert.Equal(0, lit);
    }

    [Fact]
    public void ThePlacesLookApartAndTheirSceneryLeavesSeededRunsAlone()
    {
        Assert.Equal(4, PlaceLook.All.Select(l => l.Sky).Distinct().Count());
        Assert.Equal(4, PlaceLook.All.Select(l => l.Floor).Distinct().Count());
        Assert.Equal(4, PlaceLook.All.Select(l => l.Cover).Distinct().Count());
        // The scenery has its own fixed-seed source: the engine's random sequence after the build is
        // the same in every place, so seeded autoplay runs repeat wherever the level is set.
        var draws = LevelPlace.All.Select(place =>
        {
            var layout = LevelFixture.Layout(1);
            layout.Place = place;
            using var f = new LevelFixture(() => layout);
            Engine.Random.InitState(5);
            f.Load();
            return Engine.Random.Range(0, int.MaxValue);
        }).ToList();
        Assert.Single(draws.Distinct());
    }

    [Theory]
    [InlineData(null, LevelPlace.Rooftop)]
    [InlineData("Crossfire", LevelPlace.Street)]
    [InlineData("Patrols", LevelPlace.Docks)]
    [InlineData("BarrelYard", LevelPlace.Yard)]
    public void TheMenusViewShowsThePlaceOfTheLevelPlayComesTo(string? current, string place)
    {
        using var menu = new MetaScene(scene: nameof(ScenesEnum.LobbyScene), beforeLoad: h =>
        {
            // A level played before leaves its sky on the engine: the menu must set its own.
            h.Engine.GetService<RenderSettings>().Background = Color.Black;
            if (current != null) Prefs.SetString("LevelsModel", $"{{\"CurLevelId\":\"{current}\"}}");
        });
        Assert.Equal(place, LevelCatalog.Load(menu.Models.LevelsModel!.CurLevelId).Place);
        AssertDrawnIn(menu.Host.Engine, PlaceLook.Of(place));
        Assert.Equal(PlaceLook.Of(place).Cover, Named("Cover Left").Color);
    }
}
