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
        // handled. Their answers come back in real time, off this thread, and late when the
        // machine is busy; one landing in the measured frames is that answer's work, not a frame's.
        var settled = System.Diagnostics.Stopwatch.StartNew();
        for (var i = 0; i < 240 || engine.WebRequestsInFlight > 0; i++)
        {
            Assert.True(settled.Elapsed < TimeSpan.FromSeconds(60), $"{engine.WebRequestsInFlight} requests still in flight after a minute");
            WindowFrame();
            Thread.Sleep(1);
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
        var garbageFrames = new List<(int Frame, long Bytes)>();
        double Measure(int frames)
        {
            long garbage = 0;
            garbageFrames.Clear();
            for (var i = 0; i < frames; i++)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                WindowFrame();
                var made = GC.GetAllocatedBytesForCurrentThread() - before;
                var extra = Math.Max(0, made - NewTexts() * BytesPerNewText);
                garbage += extra;
                if (extra > 0 && garbageFrames.Count < 5) garbageFrames.Add((i, extra));
            }
            return garbage / (double)frames;
        }
        // On a busy machine other work of the process can still show in a run of frames; a garbage
        // frame would show in every run, so further runs decide.
        var perFrame = Measure(300);
        for (var run = 0; run < 4 && perFrame > bytesPerFrame; run++) perFrame = Math.Min(perFrame, Measure(300));

        Assert.NotEmpty(items);
        Assert.NotEmpty(draw.Shapes);
        Assert.NotNull(draw.Camera);
        Assert.True(perFrame <= bytesPerFrame, $"{scene}: {perFrame:0.000} bytes per frame (budget {bytesPerFrame}); last run's first garbage frames: {string.Join(", ", garbageFrames.Select(w => $"#{w.Frame} {w.Bytes} B"))}");
        Assert.Empty(s.Host.UnhandledErrors);
    }
}
