using Engine;
using Game.Tests.Support;

namespace Game.Tests.Ui;

public class ButtonPressTests
{
    /// <summary>Every button of the menu and the meta scene, screens and templates included, has the press animation.</summary>
    [Theory]
    [InlineData("LobbyScene")]
    [InlineData(nameof(ScenesEnum.BasicFeaturesDemoScene))]
    public void EveryButtonAnimatesItsPress(string scene)
    {
        using var s = new MetaScene(scene: scene);
        var buttons = s.Host.Engine.Objects.All.SelectMany(o => o.GetComponents<Button>()).ToList();
        Assert.True(buttons.Count > 10);
        Assert.All(buttons, b => Assert.NotNull(b.GetComponent<ButtonPressAnimation>()));
    }

    /// <summary>A held button sinks under the finger and springs back to its exact size after the release; the click still lands.</summary>
    [Fact]
    public void AHeldButtonSinksAndSpringsBackToItsSize()
    {
        using var s = new MetaScene(scene: "LobbyScene");
        var settings = Named(s, "Settings").GetComponent<Button>()!;
        var rect = settings.GetComponent<RectTransform>()!;
        var size = rect.ScreenRect.Size;
        var centre = rect.ScreenRect.Center;

        s.Host.PointerDown(centre);
        s.Host.RunFor(TimeSpan.FromSeconds(0.2));
        Assert.Equal(size.X * ButtonPressAnimation.PressedScale, rect.ScreenRect.Size.X, 1);
        Assert.Equal(centre.X, rect.ScreenRect.Center.X, 1);

        s.Host.PointerUp(centre);
        s.Host.RunFor(TimeSpan.FromSeconds(0.1));
        Assert.NotEqual(size.X, rect.ScreenRect.Size.X, 1);
        s.Host.RunFor(TimeSpan.FromSeconds(0.3));
        Assert.Equal(size, rect.ScreenRect.Size);
        Assert.False(Named(s, "Settings Screen").GetComponent<SettingsUI>()!.IsHided);
    }

    private static GameObject Named(MetaScene s, string name) => s.Host.Engine.Objects.All.Single(o => o.Name == name);
}
