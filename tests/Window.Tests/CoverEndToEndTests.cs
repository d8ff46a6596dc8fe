using static Window.Tests.LevelEndToEndTests;

namespace Window.Tests;

/// <summary>
/// Cover in the real window through real pointer input: in the first fight of a level with a walker,
/// the player crouches behind its block with the HUD saying COVER, stands up with the HUD saying
/// EXPOSED and the screen's rim red while the finger is down, and the walker is marked before it fires.
/// </summary>
public sealed class CoverEndToEndTests
{
    private const int Width = 540, Height = 960;

    // Kept under the test output folder as artefacts of the run.
    private static readonly string Shots = Path.Combine(AppContext.BaseDirectory, "artefacts", "cover");

    private static bool IsBlue(int p) => Rgb(p) is var (r, _, b) && b > 150 && b > r + 90;
    private static bool IsReddish(int p) => Rgb(p) is var (r, g, b) && r > g + 55 && r > b + 70;

    /// <summary>The HUD's red of the threat marks, drawn unlit: only marks (and the exposed rim's full strength, never used) have it.</summary>
    private static bool IsMarkRed(int p) => Rgb(p) is var (r, g, b) && Math.Abs(r - 0xFF) <= 8 && Math.Abs(g - 0x3A) <= 8 && Math.Abs(b - 0x30) <= 8;

    /// <summary>The topmost row of the player's blue suit in the middle of the view (where it stands), from the top.</summary>
    private static int SuitTop(Png shot)
    {
        for (var y = Height / 3; y < Height * 9 / 10; y++)
        {
            var blue = 0;
            for (var x = Width * 2 / 5; x < Width * 3 / 5; x++)
                if (IsBlue(shot.Pixels[y * shot.Width + x])) blue++;
            if (blue >= 12) return y;
        }
        return Height;
    }

    [XvfbFact]
    public void ThePlayerCrouchesBehindItsBlockWhenLetGoStandsUpWhilePressingAndTheWalkerIsMarked()
    {
        if (Directory.Exists(Shots)) Directory.Delete(Shots, recursive: true);
        Directory.CreateDirectory(Shots);
        // The fifth level, whose first fight has a walker, straight from the data folder.
        var data = Path.Combine(Path.GetTempPath(), "cover-e2e-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"), """{"values":{"LevelsModel":"{\"CurLevelId\":\"Patrols\"}","LevelNumber":5}}""");
        // Press in the middle, then drag the aim into the sky (window pixels from the top) so the fight goes on; let go.
        var script = Path.Combine(Shots, "cover.input");
        File.WriteAllLines(script, ["400 press 270 480", "403 move 270 2", "520 release 270 2"]);
        var idle = Enumerable.Range(0, 24).Select(i => 160 + 10 * i).ToArray();
        const int exposedFrame = 500, coveredFrame = 390;
        var result = GameProcess.Run(virtualScreen: true,
            ["--scene", "GameLevel", "--width", $"{Width}", "--height", $"{Height}", "--frames", "560", "--screenshots", Shots,
             "--screenshot-at", string.Join(',', [.. idle, exposedFrame]), "--input-script", script, "--DataFolder", data],
            timeout: TimeSpan.FromMinutes(3));
        if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.Output}\n{result.Error}");

        Png Shot(int frame) => Png.Load(Path.Combine(Shots, $"frame-{frame:D5}.png"));
        var (covered, exposed) = (Shot(coveredFrame), Shot(exposedFrame));

        // The badge left of the player, over the health bar: blue COVER, then red EXPOSED.
        var badge = (X0: 50, Y0: 788, X1: 160, Y1: 812);
        Assert.True(Share(covered, badge.X0, badge.Y0, badge.X1, badge.Y1, IsBlue) > 0.5, "covered: no blue badge");
        Assert.True(Share(exposed, badge.X0, badge.Y0, badge.X1, badge.Y1, IsReddish) > 0.5, "exposed: no red badge");
        // The rim along the left edge tints whatever the place's ground is red, only while exposed.
        static double Redness(Png shot)
        {
            var sum = 0.0;
            for (var y = 560; y < 700; y++)
                for (var x = 1; x < 9; x++)
                    if (Rgb(shot.Pixels[y * shot.Width + x]) is var (r, g, b)) sum += r - (g + b) / 2.0;
            return sum / (140 * 8);
        }
        var (redUp, redDown) = (Redness(exposed), Redness(covered));
        Assert.True(redUp - redDown > 25, $"exposed: no red rim (redness {redUp:0} exposed, {redDown:0} covered)");

        // Down behind the block, the suit's top is lower on the screen than standing up.
        var (down, up) = (SuitTop(covered), SuitTop(exposed));
        Assert.True(down - up >= 12, $"the suit's top is at {down} crouched and {up} standing");

        // The walker winds up to fire at some point of the idle wait: its mark shows over the fight.
        var marked = idle.Select(f => (Frame: f, Red: Share(Shot(f), 0, 150, Width, 760, IsMarkRed))).MaxBy(s => s.Red);
        Assert.True(marked.Red * Width * 610 > 300, $"no threat mark in the idle frames (at most {marked.Red * Width * 610:0} mark pixels, frame {marked.Frame})");
    }
}
