namespace Window.Tests;

/// <summary>
/// What a screenshot of the level in the 540 x 960 window shows, found from its colours: standing
/// enemies (red jacket, dark hair and skin above it), the aim marker's white dot, the kills counter,
/// the player's blue suit, and the win and fail cards.
/// </summary>
internal static class FightPicture
{
    public const int Width = 540, Height = 960;

    // The 3D view between the top bar and the health bar.
    private const int ViewTop = 140, ViewBottom = 780;

    public readonly record struct Point(double X, double Y);

    public sealed record Enemy(Point Body, Point Head, (int X0, int Y0, int X1, int Y1) Jacket, int JacketPixels);

    public static (int R, int G, int B) Rgb(int p) => (p >> 16 & 0xFF, p >> 8 & 0xFF, p & 0xFF);

    public static bool Near(int p, int r, int g, int b, int by) =>
        Rgb(p) is var (pr, pg, pb) && Math.Abs(pr - r) <= by && Math.Abs(pg - g) <= by && Math.Abs(pb - b) <= by;

    /// <summary>An enemy's jacket in any light; the barrels' red has much less blue than green.</summary>
    public static bool IsJacket(int p) => Rgb(p) is var (r, g, b) && r > 150 && g < 110 && Math.Abs(b - g) < 15 && r - g > 100;

    private static bool IsHair(int p) => Rgb(p) is var (r, g, b) && r < 80 && g < 55 && b < 55 && r >= g + 8;

    private static bool IsSkin(int p) => Rgb(p) is var (r, g, b) && r > 200 && g is >= 150 and <= 225 && b is >= 125 and <= 190 && r - b > 50;

    /// <summary>The player's suit.</summary>
    private static bool IsSuit(int p) => Rgb(p) is var (r, _, b) && b > 150 && b > r + 90;

    /// <summary>The HEADSHOT callout's yellow.</summary>
    public static bool IsHeadshot(int p) => Near(p, 0xFF, 0xE4, 0x5C, 10);

    /// <summary>The gold of the coins pop-up ("+10") and of the hints.</summary>
    public static bool IsGold(int p) => Near(p, 0xFF, 0xD2, 0x5A, 10);

    public static int Count(Png shot, int x0, int y0, int x1, int y1, Func<int, bool> test)
    {
        var n = 0;
        for (var y = Math.Max(0, y0); y < Math.Min(shot.Height, y1); y++)
            for (var x = Math.Max(0, x0); x < Math.Min(shot.Width, x1); x++)
                if (test(shot.Pixels[y * shot.Width + x])) n++;
        return n;
    }

    /// <summary>The 4-connected groups of pixels passing <paramref name="test"/> in a rectangle.</summary>
    private static List<List<(int X, int Y)>> Blobs(Png shot, int x0, int y0, int x1, int y1, Func<int, bool> test)
    {
        x0 = Math.Max(0, x0); y0 = Math.Max(0, y0); x1 = Math.Min(shot.Width, x1); y1 = Math.Min(shot.Height, y1);
        var seen = new bool[shot.Width * shot.Height];
        var blobs = new List<List<(int, int)>>();
        var stack = new Stack<(int X, int Y)>();
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
            {
                var i = y * shot.Width + x;
                if (seen[i] || !test(shot.Pixels[i])) continue;
                var blob = new List<(int, int)>();
                seen[i] = true;
                stack.Push((x, y));
                while (stack.Count > 0)
                {
                    var (px, py) = stack.Pop();
                    blob.Add((px, py));
                    foreach (var (nx, ny) in new[] { (px + 1, py), (px - 1, py), (px, py + 1), (px, py - 1) })
                    {
                        if (nx < x0 || ny < y0 || nx >= x1 || ny >= y1) continue;
                        var j = ny * shot.Width + nx;
                        if (seen[j] || !test(shot.Pixels[j])) continue;
                        seen[j] = true;
                        stack.Push((nx, ny));
                    }
                }
                blobs.Add(blob);
            }
        return blobs;
    }

    private static Point Centre(IReadOnlyCollection<(int X, int Y)> pixels) => new(pixels.Average(p => p.X), pixels.Average(p => p.Y));

    /// <summary>Enemies standing up: a jacket at least ten rows tall with a head (hair and skin) right above it.</summary>
    public static List<Enemy> StandingEnemies(Png shot)
    {
        var found = new List<Enemy>();
        foreach (var blob in Blobs(shot, 10, ViewTop, Width - 10, ViewBottom, IsJacket))
        {
            if (blob.Count < 60) continue;
            int x0 = blob.Min(p => p.X), x1 = blob.Max(p => p.X), y0 = blob.Min(p => p.Y), y1 = blob.Max(p => p.Y);
            if (y1 - y0 < 10) continue;
            // The head: the rows of hair and skin going up from the jacket's top, over its middle, until a row has none.
            var (mid, half) = ((x0 + x1) / 2, Math.Max(4, (x1 - x0) / 3));
            var head = new List<(int X, int Y)>();
            int hair = 0, skin = 0;
            for (var y = y0 - 1; y >= Math.Max(0, y0 - 3 * Math.Max(y1 - y0, 12)); y--)
            {
                var row = 0;
                for (var x = Math.Max(0, mid - half); x <= Math.Min(shot.Width - 1, mid + half); x++)
                {
                    var p = shot.Pixels[y * shot.Width + x];
                    if (IsHair(p)) hair++;
                    else if (!IsSkin(p)) continue;
                    else skin++;
                    head.Add((x, y));
                    row++;
                }
                if (row == 0 && head.Count > 0 && y < y0 - 3) break;
            }
            if (hair < 5 || skin < 5) continue;
            found.Add(new Enemy(Centre(blob), Centre(head), (x0, y0, x1, y1), blob.Count));
        }
        return found;
    }

    /// <summary>Jacket pixels inside a rectangle (an enemy's standing jacket): few once it has ducked.</summary>
    public static int JacketPixels(Png shot, (int X0, int Y0, int X1, int Y1) box) => Count(shot, box.X0, box.Y0, box.X1 + 1, box.Y1 + 1, IsJacket);

    /// <summary>The aim marker's centre: its pure white dot, the compact white blob nearest <paramref name="near"/>.</summary>
    public static Point? Marker(Png shot, Point near, int reach = 60)
    {
        var blobs = Blobs(shot, (int)near.X - reach, (int)near.Y - reach, (int)near.X + reach, (int)near.Y + reach,
            p => Rgb(p) is var (r, g, b) && Math.Min(r, Math.Min(g, b)) >= 240);
        var dots = blobs.Where(b => b.Count is >= 12 and <= 100 && b.Max(p => p.X) - b.Min(p => p.X) <= 12 && b.Max(p => p.Y) - b.Min(p => p.Y) <= 12)
            .Select(Centre).ToList();
        return dots.Count == 0 ? null : dots.MinBy(d => Math.Pow(d.X - near.X, 2) + Math.Pow(d.Y - near.Y, 2));
    }

    /// <summary>
    /// The kills counter's digits in the top bar (their white only: the box is see-through, and the
    /// hit flash or the view behind it changes the rest), to tell when the count changes.
    /// </summary>
    public static bool[] KillsDigits(Png shot)
    {
        var cut = new List<bool>();
        for (var y = 24; y < 60; y++)
            for (var x = 350; x < 405; x++) cut.Add(Rgb(shot.Pixels[y * shot.Width + x]) is var (r, g, b) && Math.Min(r, Math.Min(g, b)) > 200);
        return [.. cut];
    }

    /// <summary>The fail card's red title band across the middle of the screen.</summary>
    public static bool FailCard(Png shot) =>
        Count(shot, 80, 300, 460, 370, p => Rgb(p) is var (r, g, b) && r > 150 && g < 90 && b < 90) > 0.6 * 380 * 70;

    /// <summary>
    /// The share of the middle of the lower view that is the player's suit (blue, or white in a hit's
    /// flash): a fifth or more whenever the camera is behind the player.
    /// </summary>
    public static double SuitShare(Png shot) => Count(shot, 180, 560, 360, 800, p => IsSuit(p) || Rgb(p) is var (r, g, b) && Math.Min(r, Math.Min(g, b)) >= 235) / (180.0 * 240);

    /// <summary>The camera has left the player's back (a kill camera): little or none of the suit where it stands.</summary>
    public static bool OffThePlayer(Png shot) => SuitShare(shot) < 0.08;

    /// <summary>The win card hangs from the top: its light face fills the band under its green title.</summary>
    public static bool WinCard(Png shot) =>
        Count(shot, Width / 4, Height * 3 / 16, Width * 3 / 4, Height / 4, p => Rgb(p) is var (r, g, b) && r > 225 && g > 225 && b > 210 && Math.Abs(r - g) < 15)
        > 0.3 * (Width / 2) * (Height / 16);

    /// <summary>The share of the picture its most common colour (to 5 bits a channel) covers.</summary>
    public static double FlattestShare(Png shot) =>
        shot.Pixels.GroupBy(p => p & 0xF8F8F8).Max(g => g.Count()) / (double)shot.Pixels.Length;
}
