using Engine;
using Game.Tests.Meta;

namespace Game.Tests.Scenes;

public class FrameGarbageTests
{
    private const int BytesPerNewText = 128;

    /// <summary>
    /// A frame as the window runs it, less the drawing itself: the engine step (immediate labels
    /// included), the UI walk and the 3D draw list. After a warm-up, the bytes this thread allocates
    /// per frame stay within the budget. A shown text that reads differently (the gift countdown
    /// once a second, a counter) is a new string, so a frame may make up to
    /// <see cref="BytesPerNewText"/> for each; the same text made again is garbage like any other.
    /// </summary>
    [Theory]
    [InlineData("LobbyScene", 0)]
    [InlineData("GameLevel", 256)]
    public void WindowFramesStayWithinTheirGarbageBudget(string scene, int bytesPerFrame)
    {
        using var s = new MetaScene(scene: scene, beforeLoad: h => h.Engine.GetService<ImmediateGui>());
        var engine = s.Host.Engine;
        var items = new List<UiDrawItem>();
        var draw = new DrawList();
        void WindowFrame()
        {
            s.Host.Frame();
            UiTree.CollectDrawItems(engine, items);
            draw.Collect(engine);
        }

        // Warm-up: lists grow, and the start-up requests to the unreachable backend fail and are
        // handled (in real time, off this thread; a late answer would land in the measured frames).
        for (var i = 0; i < 240; i++)
        {
            WindowFrame();
            Thread.Sleep(i == 120 ? 200 : 1);
        }
        var shownTexts = new Dictionary<Label, string>(256);
        int NewTexts()
        {
            var count = 0;
            foreach (var item in items)
            {
                if (item.Graphic is not Label label) continue;
                if (!shownTexts.TryGetValue(label, out var shown) || shown != label.Text) count++;
                shownTexts[label] = label.Text;
            }
            return count;
        }
        NewTexts();
        double Measure(int frames)
        {
            long garbage = 0;
            for (var i = 0; i < frames; i++)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                WindowFrame();
                var made = GC.GetAllocatedBytesForCurrentThread() - before;
                garbage += Math.Max(0, made - NewTexts() * BytesPerNewText);
            }
            return garbage / (double)frames;
        }
        // On a busy machine a late background answer can still land in a run of frames; a garbage
        // frame would show in every run, so further runs decide.
        var perFrame = Measure(300);
        for (var run = 0; run < 2 && perFrame > bytesPerFrame; run++) perFrame = Math.Min(perFrame, Measure(300));

        Assert.NotEmpty(items);
        Assert.NotEmpty(draw.Shapes);
        Assert.NotNull(draw.Camera);
        Assert.True(perFrame <= bytesPerFrame, $"{scene}: {perFrame:0.000} bytes per frame (budget {bytesPerFrame})");
        Assert.Empty(s.Host.UnhandledErrors);
    }
}
