using System.Numerics;
using Engine;

namespace Platform.Tests.UI;

public class ImmediateGuiTests
{
    private sealed class Overlay : Component, IImmediateGui
    {
        public string Text = "FPS:0";
        public void OnGui(ImmediateGui gui) => gui.Label(new Vector2(0, 1920), new Vector2(100, 30), Text);
    }

    private sealed class OneShot : Component
    {
        public bool Fire;
        protected internal override void Update()
        {
            if (!Fire) return;
            Fire = false;
            ImmediateGui.Current.Label(new Rect(10, 10, 200, 40), "hit!");
        }
    }

    [Fact]
    public void ALabelAskedForInAFrameIsShownForThatFrameOnly()
    {
        using var host = new HeadlessHost();
        var gui = host.Engine.GetService<ImmediateGui>();
        var shot = new GameObject("Shot").AddComponent<OneShot>();
        host.Frame();
        Assert.Empty(gui.Labels);

        shot.Fire = true;
        host.Frame();
        var label = Assert.Single(gui.Labels);
        Assert.Equal("hit!", label.Text);
        Assert.Equal(new Rect(10, 10, 200, 40), label.ScreenRect);

        host.Frame();
        Assert.Empty(gui.Labels);

        // Asked for between frames: shown after the next one.
        gui.Label(new Rect(0, 0, 1, 1), "late");
        Assert.Empty(gui.Labels);
        host.Frame();
        Assert.Equal("late", Assert.Single(gui.Labels).Text);
    }

    [Fact]
    public void GuiComponentsDrawEveryFrameWhileActiveAndEnabled()
    {
        using var host = new HeadlessHost();
        var gui = host.Engine.GetService<ImmediateGui>();
        var overlay = new GameObject("Fps").AddComponent<Overlay>();

        host.Frame();
        var label = Assert.Single(gui.Labels);
        Assert.Equal(new Rect(0, 1890, 100, 30), label.ScreenRect);
        overlay.Text = "FPS:60";
        host.Frame();
        Assert.Equal("FPS:60", Assert.Single(gui.Labels).Text);

        overlay.Enabled = false;
        host.Frame();
        Assert.Empty(gui.Labels);
        overlay.Enabled = true;
        overlay.GameObject.SetActive(false);
        host.Frame();
        Assert.Empty(gui.Labels);
    }
}
