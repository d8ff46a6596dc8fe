using System.Numerics;

namespace Window.Tests;

/// <summary>
/// The real executable in a 540 x 960 window, played with the X server's own pointer: in the
/// mirror hall's first fight a press on the right-hand enemy, then a drag onto the mirror beside
/// it, shows the laser going on from the mirror along the bounce.
/// </summary>
public sealed class BankShotEndToEndTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "bank-shot-" + Guid.NewGuid().ToString("N"));

    private static readonly string Shots = Path.Combine(AppContext.BaseDirectory, "artefacts", "bank-shot");

    private const int Width = 540, Height = 960;

    // The frames: pressed after the first, the press's shot at the second (then the drag), the bounce at the third.
    private const int PressAfter = 200, Pressed = 260, Dragged = 330;

    /// <summary>
    /// A window pixel (y from the top) for a world point, as the level's camera sees the first fight
    /// from its stop at z 6: the rig's pivot over the stop pitched 12 degrees, the camera 3.1 up and
    /// 5.2 back under it pitched 10 more, 62 degrees of vertical view.
    /// </summary>
    private static Vector2 Window(Vector3 p)
    {
        var eye = new Vector3(0, 3.1f * MathF.Cos(Rad(12)) + 5.2f * MathF.Sin(Rad(12)), 6 + 3.1f * MathF.Sin(Rad(12)) - 5.2f * MathF.Cos(Rad(12)));
        var forward = new Vector3(0, -MathF.Sin(Rad(22)), MathF.Cos(Rad(22)));
        var up = new Vector3(0, MathF.Cos(Rad(22)), MathF.Sin(Rad(22)));
        var d = p - eye;
        var depth = Vector3.Dot(d, forward);
        var half = MathF.Tan(Rad(31));
        var x = Width / 2f * (1 + d.X / depth / (half * Width / Height));
        var yUp = Height / 2f * (1 + Vector3.Dot(d, up) / depth / half);
        return new Vector2(x, Height - yUp);
    }

    private static float Rad(float degrees) => degrees * MathF.PI / 180;

    /// <summary>The laser's red (a strong red, also over the cover's green).</summary>
    private static bool IsLaser(int p) => (p >> 16 & 0xFF) > 200 && (p >> 8 & 0xFF) < 110 && (p & 0xFF) < 110;

    private static bool LaserNear(Png shot, Vector2 at, int dx, int dy)
    {
        for (var y = (int)at.Y - dy; y <= (int)at.Y + dy; y++)
            for (var x = (int)at.X - dx; x <= (int)at.X + dx; x++)
                if (x >= 0 && y >= 0 && x < shot.Width && y < shot.Height && IsLaser(shot.Pixels[y * shot.Width + x])) return true;
        return false;
    }

    [XvfbFact]
    public void DraggingTheAimOntoAMirrorShowsTheLaserBouncingOffIt()
    {
        if (Directory.Exists(Shots)) Directory.Delete(Shots, recursive: true);
        var data = Path.Combine(_root, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"), "{\"values\":{\"LevelsModel\":\"{\\\"CurLevelId\\\":\\\"MirrorHall\\\"}\"}}");
        var displayFile = Path.Combine(_root, "display");
        var auth = Path.Combine(_root, "auth");
        using var game = XDisplay.StartGame(_root, "--scene", "GameLevel", "--width", $"{Width}", "--height", $"{Height}", "--x", "0", "--y", "0",
            "--frames", $"{Dragged + 60}", "--screenshots", Shots, "--screenshot-at", $"{PressAfter},{Pressed},{Dragged}");
        var output = game.StandardOutput.ReadToEndAsync();
        var error = game.StandardError.ReadToEndAsync();

        // The right-hand enemy's chest, and the middle of the mirror's face beside it (its inner face at x 3.1).
        var enemy = Window(new Vector3(3.4f, 1.34f, 18));
        var face = Window(new Vector3(3.1f, 1.6f, 14));
        string Shot(int frame) => Path.Combine(Shots, $"frame-{frame:00000}.png");
        try
        {
            Assert.True(XDisplay.WaitFor(() => File.Exists(Shot(PressAfter)), TimeSpan.FromSeconds(90)), "the game never reached the fight");
            var display = File.ReadAllText(displayFile).Trim();
            Pointer(display, auth, enemy, press: true);
            Assert.True(XDisplay.WaitFor(() => File.Exists(Shot(Pressed)), TimeSpan.FromSeconds(30)));
            // A drag moves the aim by the finger's movement from where the press put it: onto the mirror.
            for (var i = 1; i <= 4; i++) Pointer(display, auth, Vector2.Lerp(enemy, face, i / 4f));
            Assert.True(XDisplay.WaitFor(() => File.Exists(Shot(Dragged)), TimeSpan.FromSeconds(30)));
            Pointer(display, auth, face, release: true);
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), "the game did not exit");
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }
        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}\n{output.Result}\n{error.Result}");

        var pressed = Png.Load(Shot(Pressed));
        var dragged = Png.Load(Shot(Dragged));
        // The press may have landed a little under the chest (on the cover's edge), and the drag
        // moved the aim from there: the crosshair shows where it is on the mirror.
        var aim = Crosshair(dragged, face);
        Assert.True(aim != null, $"no crosshair near {face}");
        var bounce = OnMirror(aim!.Value);
        // Where a shot leaving the mirror goes on (from the muzzle at about (0.5, 1.78, 6.3),
        // reflected off the face): the laser is there only after the drag.
        var inward = Vector3.Normalize(bounce - new Vector3(0.5f, 1.78f, 6.3f));
        var onward = Vector3.Reflect(inward, MirrorNormal);
        var along = new[] { 1.6f, 2.2f, 2.8f }.Select(t => Window(bounce + onward * t)).ToList();
        Assert.All(along, p => Assert.True(LaserNear(dragged, p, 5, 5), $"no laser at {p} after the drag onto the mirror at {aim}"));
        Assert.Contains(along, p => !LaserNear(pressed, p, 5, 5));
        // The straight laser of the press ran towards the enemy.
        Assert.True(LaserNear(pressed, Vector2.Lerp(Window(new Vector3(0.5f, 1.78f, 6.3f)), enemy, 0.6f), 10, 10), "no laser towards the enemy after the press");
    }

    /// <summary>The mirror's inner face: through (3.1, y, 14), its normal the mirror's turned +X.</summary>
    private static readonly Vector3 MirrorNormal = new(MathF.Cos(Rad(-2.6f)), 0, -MathF.Sin(Rad(-2.6f)));

    /// <summary>Where the camera's ray through a window pixel meets the mirror's face.</summary>
    private static Vector3 OnMirror(Vector2 pixel)
    {
        var eye = new Vector3(0, 3.1f * MathF.Cos(Rad(12)) + 5.2f * MathF.Sin(Rad(12)), 6 + 3.1f * MathF.Sin(Rad(12)) - 5.2f * MathF.Cos(Rad(12)));
        var forward = new Vector3(0, -MathF.Sin(Rad(22)), MathF.Cos(Rad(22)));
        var up = new Vector3(0, MathF.Cos(Rad(22)), MathF.Sin(Rad(22)));
        var half = MathF.Tan(Rad(31));
        var ray = forward + Vector3.UnitX * ((pixel.X / Width * 2 - 1) * half * Width / Height) + up * (((Height - pixel.Y) / Height * 2 - 1) * half);
        var t = Vector3.Dot(new Vector3(3.1f, 0, 14) - eye, MirrorNormal) / Vector3.Dot(ray, MirrorNormal);
        return eye + ray * t;
    }

    /// <summary>The crosshair's centre near <paramref name="near"/>: its white dot with the red bars about it.</summary>
    private static Vector2? Crosshair(Png shot, Vector2 near)
    {
        bool White(int x, int y) => shot.Pixels[y * shot.Width + x] is var p && (p >> 16 & 0xFF) > 245 && (p >> 8 & 0xFF) > 245 && (p & 0xFF) > 245;
        bool Bar(int x, int y) => x >= 0 && y >= 0 && x < shot.Width && y < shot.Height && IsLaser(shot.Pixels[y * shot.Width + x]);
        var found = new List<Vector2>();
        for (var y = (int)near.Y - 80; y <= (int)near.Y + 80; y++)
            for (var x = (int)near.X - 80; x <= (int)near.X + 80; x++)
                if (x > 0 && y > 0 && x < shot.Width && y < shot.Height && White(x, y)
                    && Bar(x + 21, y) && Bar(x - 21, y) && Bar(x, y + 21) && Bar(x, y - 21))
                    found.Add(new Vector2(x, y));
        return found.Count == 0 ? null : new Vector2(found.Average(p => p.X), found.Average(p => p.Y));
    }

    private static void Pointer(string display, string auth, Vector2 at, bool press = false, bool release = false) => XDisplay.With(display, auth, c =>
    {
        XDisplay.XTestFakeMotionEvent(c, -1, (int)at.X, (int)at.Y, 0);
        XDisplay.XSync(c, false);
        Thread.Sleep(80);
        if (press) XDisplay.XTestFakeButtonEvent(c, 1, true, 0);
        if (release) XDisplay.XTestFakeButtonEvent(c, 1, false, 0);
        return 0;
    });

    public void Dispose()
    {
        if (Directory.Exists(_root)) Directory.Delete(_root, true);
    }
}
