using System.Globalization;
using System.Numerics;

namespace Engine.Desktop;

/// <summary>
/// Finger input read from a text, for end-to-end runs without a hand on the mouse. One gesture a
/// line, starting at a frame number (1-based, as <c>--screenshot-at</c> counts):
/// <code>
/// 120 tap 270 480                 press at frame 120, release there at frame 121
/// 200 drag 100 100 300 300 20     press at frame 200, 20 moves (one a frame), release at frame 221
/// 300 press 10 20 / 301 move 15 25 / 302 release 15 25
/// </code>
/// Points are window pixels from the top left, as a user sees them; they are turned into the
/// engine's screen convention (origin bottom left) with the window's height when they are fed.
/// Blank lines and lines starting with '#' are skipped.
/// </summary>
public sealed class InputScript
{
    public readonly record struct Step(int Frame, PointerAction Action, Vector2 WindowPoint);

    private readonly Dictionary<int, List<Step>> _byFrame = new();

    public IReadOnlyList<Step> Steps { get; }

    private InputScript(List<Step> steps)
    {
        Steps = steps;
        foreach (var s in steps)
        {
            if (!_byFrame.TryGetValue(s.Frame, out var list)) _byFrame[s.Frame] = list = new List<Step>();
            list.Add(s);
        }
    }

    /// <summary>Reads a script file; raises <see cref="ArgumentException"/> naming the file and line on a bad one.</summary>
    public static InputScript Load(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ArgumentException($"--input-script could not read {path}: {e.Message}");
        }
        return Parse(text, path);
    }

    /// <summary>Reads script text; raises <see cref="ArgumentException"/> with the line number on a bad line.</summary>
    public static InputScript Parse(string text, string source = "the input script")
    {
        var steps = new List<Step>();
        var lines = text.Split('\n');
        for (var n = 0; n < lines.Length; n++)
        {
            var line = lines[n].Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            var words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            ArgumentException Fail(string why) => new($"--input-script {source} line {n + 1} (\"{line}\"): {why}");
            float Number(int i) =>
                i < words.Length && float.TryParse(words[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)
                    ? v
                    : throw Fail($"word {i + 1} should be a number");
            void Count(int expected)
            {
                if (words.Length != expected) throw Fail($"expected {expected} words, got {words.Length}");
            }
            if (words.Length < 2 || !int.TryParse(words[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var frame) || frame < 1)
                throw Fail("a line starts with a frame number of at least 1 and a gesture");
            switch (words[1])
            {
                case "tap":
                    Count(4);
                    var at = new Vector2(Number(2), Number(3));
                    steps.Add(new Step(frame, PointerAction.Press, at));
                    steps.Add(new Step(frame + 1, PointerAction.Release, at));
                    break;
                case "press" or "move" or "release":
                    Count(4);
                    var action = words[1] switch { "press" => PointerAction.Press, "move" => PointerAction.Move, _ => PointerAction.Release };
                    steps.Add(new Step(frame, action, new Vector2(Number(2), Number(3))));
                    break;
                case "drag":
                    Count(7);
                    var from = new Vector2(Number(2), Number(3));
                    var to = new Vector2(Number(4), Number(5));
                    if (!int.TryParse(words[6], NumberStyles.Integer, CultureInfo.InvariantCulture, out var moves) || moves < 1)
                        throw Fail("the number of moves should be a whole number of at least 1");
                    steps.Add(new Step(frame, PointerAction.Press, from));
                    for (var i = 1; i <= moves; i++) steps.Add(new Step(frame + i, PointerAction.Move, Vector2.Lerp(from, to, i / (float)moves)));
                    steps.Add(new Step(frame + moves + 1, PointerAction.Release, to));
                    break;
                default:
                    throw Fail($"unknown gesture \"{words[1]}\" (tap, drag, press, move, release)");
            }
        }
        // Stable: gestures on the same frame keep the order they were written in.
        return new InputScript(steps.OrderBy(s => s.Frame).ToList());
    }

    /// <summary>Gives <paramref name="input"/> this frame's steps, in the engine's screen convention.</summary>
    public void Feed(int frame, PointerInput input, int screenHeight)
    {
        if (!_byFrame.TryGetValue(frame, out var steps)) return;
        foreach (var s in steps)
        {
            var p = Convert.ToEngineScreen(s.WindowPoint, screenHeight);
            switch (s.Action)
            {
                case PointerAction.Press: input.Press(p); break;
                case PointerAction.Move: input.Move(p); break;
                default: input.Release(p); break;
            }
        }
    }
}
