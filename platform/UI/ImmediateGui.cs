using System.Numerics;

namespace Engine;

/// <summary>How an immediate-mode label looks. Font size in screen pixels.</summary>
public sealed class GuiStyle
{
    public float FontSize { get; set; } = 24f;
    public Color Color { get; set; } = Color.White;
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    public bool Wrap { get; set; }
}

/// <summary>One immediate-mode label: text in a screen rectangle (pixels, bottom left, y up).</summary>
public readonly record struct GuiLabel(Rect ScreenRect, string Text, GuiStyle Style);

/// <summary>A component that draws immediate-mode labels each frame, while it is active and enabled.</summary>
public interface IImmediateGui
{
    void OnGui(ImmediateGui gui);
}

/// <summary>
/// Text drawn for one frame only, like a debug overlay. Labels asked for during a frame (in
/// any step, or in <see cref="IImmediateGui.OnGui"/>, which every live implementing component
/// gets in the drawing phase) make up <see cref="Labels"/> once that frame ends, and are
/// replaced at the end of the next frame; the window draws <see cref="Labels"/> over the UI.
/// Labels asked for between frames belong to the next frame.
/// </summary>
public sealed class ImmediateGui : IEngineSystem
{
    private static readonly GuiStyle s_default = new();
    private List<GuiLabel> _building = new();
    private List<GuiLabel> _shown = new();
    private readonly List<IImmediateGui> _drawers = new();

    public ImmediateGui(EngineContext engine) => Engine = engine;

    public EngineContext Engine { get; }

    public FramePhase Phase => FramePhase.Render;

    /// <summary>First among drawing systems, so the window's drawing sees this frame's labels.</summary>
    public int Order => -1000;

    public static ImmediateGui Current => EngineContext.Current.GetService<ImmediateGui>();

    /// <summary>The labels of the last finished frame.</summary>
    public IReadOnlyList<GuiLabel> Labels => _shown;

    public void Label(Rect screenRect, string text, GuiStyle? style = null) =>
        _building.Add(new GuiLabel(screenRect, text ?? "", style ?? s_default));

    /// <summary>A label whose top-left corner is at the screen point, of the given size in pixels.</summary>
    public void Label(Vector2 topLeft, Vector2 size, string text, GuiStyle? style = null) =>
        Label(new Rect(topLeft.X, topLeft.Y - size.Y, size.X, size.Y), text, style);

    void IEngineSystem.Step(EngineContext engine)
    {
        _drawers.Clear();
        var all = engine.Objects.All;
        for (var i = 0; i < all.Count; i++)
        {
            var go = all[i];
            if (!go.ActiveInHierarchy) continue;
            var comps = go.Components;
            for (var j = 0; j < comps.Count; j++)
                if (comps[j] is IImmediateGui d && comps[j].IsActiveAndEnabled) _drawers.Add(d);
        }
        for (var i = 0; i < _drawers.Count; i++)
        {
            try { _drawers[i].OnGui(this); }
            catch (Exception e) { engine.ReportUnhandled(e); }
        }
        (_shown, _building) = (_building, _shown);
        _building.Clear();
    }
}
