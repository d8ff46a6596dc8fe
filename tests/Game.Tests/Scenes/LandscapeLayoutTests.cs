/*
 * Loads the lobby at several window sizes, gathers what the UI would draw and compares the screen
 * rectangles of buttons and free-standing texts. Rectangles may pass an edge or each other by up
 * to half a pixel, which absorbs rounding.
 */
using Engine;
using Game.Tests.Support;

namespace Game.Tests.Scenes;

public class LandscapeLayoutTests
{
    /// <summary>
    /// The main menu in portrait and in landscape windows: every button and every text outside a
    /// button lies on the screen, and none lies over a button it is not part of.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2400, 1080)]
    public void MenuButtonsAndTextsKeepClearOfEachOtherInEveryWindowShape(int width, int height)
    {
        using var s = new MetaScene(scene: "LobbyScene");
        // The size changes after the scene has loaded, so frames are run before any rectangle is
        // read.
        s.Host.Engine.GetService<Screen>().SetSize(width, height);
        s.Host.Frame();
        s.Host.Frame();
        var items = new List<UiDrawItem>();
        UiTree.CollectDrawItems(s.Host.Engine, items);

        // A label inside a button lies over it by design, so such labels are left out of the
        // texts.
        static bool InButton(Graphic g) => g.GetComponentInParent<Button>() != null;
        var buttons = items.Where(i => i.Graphic is Image && i.Graphic.GetComponent<Button>() != null).ToList();
        var texts = items.Where(i => i.Graphic is Label { Text.Length: > 0 } && !InButton(i.Graphic)).ToList();
        // Without these two checks an empty menu would pass, as the loops below would have nothing
        // to compare.
        Assert.Contains(buttons, b => b.Graphic.GameObject.Name.Contains("Play", StringComparison.OrdinalIgnoreCase));
        Assert.NotEmpty(texts);

        static string Name(UiDrawItem i) => $"{i.Graphic.GameObject.Name} {i.ScreenRect}";
        // With a ending at 100, b starting at 99.7 merely touches it, while b starting at 99
        // overlaps.
        static bool Overlap(Rect a, Rect b) => a.X < b.XMax - 0.5f && b.X < a.XMax - 0.5f && a.Y < b.YMax - 0.5f && b.Y < a.YMax - 0.5f;
        var screen = new Rect(0, 0, width, height);
        foreach (var item in buttons.Concat(texts))
            Assert.True(item.ScreenRect.X >= -0.5f && item.ScreenRect.Y >= -0.5f && item.ScreenRect.XMax <= width + 0.5f && item.ScreenRect.YMax <= height + 0.5f,
                $"{Name(item)} leaves the screen {screen}");
        // Starting j at i + 1 compares each pair once and no button with itself.
        for (var i = 0; i < buttons.Count; i++)
        {
            for (var j = i + 1; j < buttons.Count; j++)
                Assert.False(Overlap(buttons[i].ScreenRect, buttons[j].ScreenRect), $"{Name(buttons[i])} lies over {Name(buttons[j])}");
            foreach (var text in texts)
                Assert.False(Overlap(buttons[i].ScreenRect, text.ScreenRect), $"{Name(text)} lies over {Name(buttons[i])}");
        }
    }
}
