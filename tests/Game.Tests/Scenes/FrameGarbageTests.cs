using Engine;
using Game.Tests.Support;

namespace Game.Tests.Scenes;

public class FrameGarbageTests
{
    private const int BytesPerNewText = 128;

    /// <summary>
    /// A frame as the window runs it, less the drawing itself: the engine step (immediate labels
    /// included), the UI walk and the 3D draw list. After a warm-up, the bytes this thread allocates
    /// per frame stay within the budget. In the level a shown text that reads differently (a
    /// counter) is a new string, so a frame may make up to <see cref="BytesPerNewText"/> for each;
    /// the same text made again is garbage like any other. The menu's gift countdown changes its
    /// label's text without a new string, so the menu has no such allowance.
    /// </summary>
    [Theory]
    [InlineData("LobbyScene", 0, 0, true)]
    [InlineData("GameLevel", 256, BytesPerNewText, false)]
    public void WindowFramesStayWithinTheirGarbageBudget(string scene, int bytesPerFrame, int bytesPerNewText, bool textsChange)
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
        // The menu is measured while its gift counts down. A busy machine can hold the warm-up
        // back for longer than the wait, and a ready gift shows no countdown: start the wait again.
        if (textsChange && s.Models.PeriodicGiftModel is { GiftAvailable: true, GiftReady: true } gift)
        {
            gift.LastGiftCollectTime = Time.LocalNow;
            for (var i = 0; i < 60; i++) WindowFrame();
        }
        // Told by version: reading a label's text could itself make its string.
        var shownTexts = new Dictionary<Label, int>(256);
        int NewTexts()
        {
            var count = 0;
            foreach (var item in items)
            {
                if (item.Graphic is not Label label) continue;
                if (!shownTexts.TryGetValue(label, out var shown) || shown != label.TextVersion) count++;
                shownTexts[label] = label.TextVersion;
            }
            return count;
        }
        NewTexts();
        var garbageFrames = new List<(int Frame, long Bytes)>();
        var textChanges = 0;
        double Measure(int frames)
        {
            long garbage = 0;
            garbageFrames.Clear();
            for (var i = 0; i < frames; i++)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                WindowFrame();
                var made = GC.GetAllocatedBytesForCurrentThread() - before;
                var changed = NewTexts();
                textChanges += changed;
                var extra = Math.Max(0, made - changed * bytesPerNewText);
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
        // The menu's frames are measured while its countdown ticks, not with nothing on it moving.
        if (textsChange) Assert.True(textChanges > 0, $"{scene}: no shown text changed while measured");
        Assert.True(perFrame <= bytesPerFrame, $"{scene}: {perFrame:0.000} bytes per frame (budget {bytesPerFrame}); last run's first garbage frames: {string.Join(", ", garbageFrames.Select(w => $"#{w.Frame} {w.Bytes} B"))}");
        Assert.Empty(s.Host.UnhandledErrors);
    }
}
