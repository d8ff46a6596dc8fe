using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Desktop;

/// <summary>
/// Draws the UI model over the 3D view: images (picture or plain colour, tinted, with horizontal,
/// vertical and radial fills), labels in the game's font with alignment and word wrap, then the
/// immediate-mode labels. Pictures come from the sprite's attached <see cref="PictureResource"/>, else
/// from the resources folder by the sprite's name, and are kept as textures until the window closes;
/// a picture that cannot be found is drawn as its colour.
/// </summary>
internal sealed class UiRenderer : IDisposable
{
    private readonly TextDrawer _text;
    private readonly Dictionary<string, Texture2D?> _textures = new();
    private readonly List<UiDrawItem> _items = new();
    private readonly List<string> _lines = new();

    public UiRenderer(TextDrawer text) => _text = text;

    public int LastItemCount { get; private set; }

    /// <summary>What one drawn element shows, as far as its drawing reads it: equal keys draw equal pixels.</summary>
    private readonly record struct ItemKey(
        Graphic? Graphic, Rect Rect, Color Color, float Scale, string? Text, int TextVersion, float FontSize, TextAnchor Alignment, bool Wrap,
        Sprite? Sprite, ImageType Type, FillMethod Fill, float Amount);

    private readonly FrameKeys<ItemKey> _keys = new();
    private IReadOnlyList<GuiLabel> _labels = [];

    /// <summary>Gathers this frame's UI for <see cref="Draw"/>; true when it shows the same as the last frame's.</summary>
    public bool Collect(EngineContext engine)
    {
        UiTree.CollectDrawItems(engine, _items);
        _labels = engine.GetService<ImmediateGui>().Labels;
        var count = _items.Count + _labels.Count;
        var keys = _keys.Begin(count);
        for (var i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            keys[i] = item.Graphic switch
            {
                Image m => new ItemKey(m, item.ScreenRect, item.Color, item.Scale, null, 0, 0, default, false, m.Sprite, m.Type, m.FillMethod, m.FillAmount),
                // A label's text is told by its version: reading it could make a string.
                Label l => new ItemKey(l, item.ScreenRect, item.Color, item.Scale, null, l.TextVersion, l.FontSize, l.Alignment, l.Wrap, null, default, default, 0),
                _ => new ItemKey(item.Graphic, item.ScreenRect, item.Color, item.Scale, null, 0, 0, default, false, null, default, default, 0),
            };
        }
        for (var i = 0; i < _labels.Count; i++)
        {
            var l = _labels[i];
            keys[_items.Count + i] = new ItemKey(null, l.ScreenRect, l.Style.Color, 1, l.Text, 0, l.Style.FontSize, l.Style.Alignment, l.Style.Wrap, null, default, default, 0);
        }
        return _keys.End(count);
    }

    /// <summary>Draws what <see cref="Collect"/> gathered.</summary>
    public void Draw(EngineContext engine, int screenHeight)
    {
        foreach (var item in _items)
        {
            var color = item.Color.ToRaylib();
            switch (item.Graphic)
            {
                case Image image:
                    DrawImage(engine, image, item.ScreenRect, color, screenHeight);
                    break;
                case Label label:
                    DrawLabel(label, ToWindow(item.ScreenRect, screenHeight), label.FontSize * item.Scale, color);
                    break;
            }
        }
        LastItemCount = _items.Count;
        for (var i = 0; i < _labels.Count; i++)
        {
            var l = _labels[i];
            DrawText(l.Text, ToWindow(l.ScreenRect, screenHeight), l.Style.FontSize, l.Style.Alignment, l.Style.Wrap, l.Style.Color.ToRaylib());
        }
    }

    /// <summary>An engine screen rectangle (bottom left, y up) as a window rectangle (top left, y down).</summary>
    internal static Rectangle ToWindow(Rect r, int screenHeight) => new(r.X, screenHeight - r.YMax, r.Width, r.Height);

    private void DrawImage(EngineContext engine, Image image, Rect screenRect, Raylib_cs.Color color, int screenHeight)
    {
        if (color.A == 0) return;
        var texture = image.Sprite is { } sprite ? TextureFor(engine, sprite) : null;
        if (image.Type == ImageType.Filled && image.FillMethod == FillMethod.Radial360)
        {
            DrawRadial(texture, ToWindow(screenRect, screenHeight), image.FillAmount, color);
            return;
        }
        var part = image.FilledPart(screenRect);
        if (part.Width <= 0 || part.Height <= 0) return;
        var dest = ToWindow(part, screenHeight);
        if (texture is not { } t)
        {
            DrawRectangleRec(dest, color);
            return;
        }
        // The same fraction of the picture as of the rectangle, measured from the left or the bottom.
        var fx = part.Width / screenRect.Width;
        var fy = part.Height / screenRect.Height;
        var source = new Rectangle(0, t.Height * (1 - fy), t.Width * fx, t.Height * fy);
        DrawTexturePro(t, source, dest, Vector2.Zero, 0, color);
    }

    /// <summary>A clockwise fill from the top, as a fan of triangles from the centre to the rectangle's edge.</summary>
    private static void DrawRadial(Texture2D? texture, Rectangle r, float amount, Raylib_cs.Color color)
    {
        if (amount <= 0) return;
        var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        Vector2 EdgePoint(float angle)
        {
            var d = new Vector2(MathF.Sin(angle), -MathF.Cos(angle)); // window y is down: the top is -y
            var t = MathF.Min(Math.Abs(d.X) > 1e-6f ? r.Width / 2 / Math.Abs(d.X) : float.MaxValue,
                              Math.Abs(d.Y) > 1e-6f ? r.Height / 2 / Math.Abs(d.Y) : float.MaxValue);
            return centre + d * t;
        }
        void Corner(Vector2 p)
        {
            Rlgl.TexCoord2f((p.X - r.X) / r.Width, (p.Y - r.Y) / r.Height);
            Rlgl.Vertex2f(p.X, p.Y);
        }
        var steps = Math.Max(2, (int)MathF.Ceiling(amount * 120));
        var end = amount * MathF.Tau;
        Rlgl.SetTexture(texture?.Id ?? Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        var prev = EdgePoint(0);
        for (var i = 1; i <= steps; i++)
        {
            var next = EdgePoint(end * i / steps);
            // Counter-clockwise on screen, as Raylib's 2D batch expects.
            Corner(centre);
            Corner(next);
            Corner(prev);
            prev = next;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private Texture2D? TextureFor(EngineContext engine, Sprite sprite)
    {
        if (_textures.TryGetValue(sprite.Name, out var cached)) return cached;
        var picture = sprite.Texture as PictureResource ?? engine.GetService<ResourceStore>().LoadPicture(sprite.Name);
        Texture2D? texture = null;
        if (picture != null)
        {
            var image = LoadImageFromMemory(".png", picture.EncodedPng);
            if (image.Width > 0)
            {
                var t = LoadTextureFromImage(image);
                SetTextureFilter(t, TextureFilter.Bilinear);
                texture = t;
            }
            UnloadImage(image);
        }
        if (texture == null) engine.Log.LogWarning($"Picture \"{sprite.Name}\" was not found; drawing its colour instead.");
        _textures[sprite.Name] = texture;
        return texture;
    }

    /// <summary>
    /// A label of one line that fits is drawn straight from its text, which need not be a string
    /// (<see cref="Label.SetText"/>); anything else is broken into lines as <see cref="DrawText"/>
    /// does. Both come to the same lines, so they draw the same pixels.
    /// </summary>
    private void DrawLabel(Label label, Rectangle box, float size, Raylib_cs.Color color)
    {
        var text = label.TextSpan;
        if (text.IsEmpty || size <= 0 || color.A == 0) return;
        var width = _text.Measure(text, size).X;
        if (text.Contains('\n') || (label.Wrap && width > box.Width))
        {
            DrawText(label.Text, box, size, label.Alignment, label.Wrap, color);
            return;
        }
        DrawLine(text, width, box, size, label.Alignment, FirstLineTop(box, size, label.Alignment, 1), color);
    }

    private void DrawText(string text, Rectangle box, float size, TextAnchor anchor, bool wrap, Raylib_cs.Color color)
    {
        if (string.IsNullOrEmpty(text) || size <= 0 || color.A == 0) return;
        var lines = LinesOf(text, wrap ? box.Width : float.MaxValue, size);
        var y = FirstLineTop(box, size, anchor, lines.Count);
        for (var i = 0; i < lines.Count; i++)
        {
            DrawLine(lines[i], _text.Measure(lines[i], size).X, box, size, anchor, y, color);
            y += LineHeight(size);
        }
    }

    private static float LineHeight(float size) => size * 1.15f;

    private static float FirstLineTop(Rectangle box, float size, TextAnchor anchor, int lineCount)
    {
        var total = LineHeight(size) * lineCount;
        return ((int)anchor / 3) switch { 0 => box.Y, 1 => box.Y + (box.Height - total) / 2, _ => box.Y + box.Height - total };
    }

    /// <summary>One line <paramref name="w"/> pixels wide, placed in the box by the anchor's column.</summary>
    private void DrawLine(ReadOnlySpan<char> line, float w, Rectangle box, float size, TextAnchor anchor, float top, Raylib_cs.Color color)
    {
        var x = ((int)anchor % 3) switch { 0 => box.X, 1 => box.X + (box.Width - w) / 2, _ => box.X + box.Width - w };
        _text.Draw(line, new Vector2(MathF.Round(x), MathF.Round(top + (LineHeight(size) - size) / 2)), size, color);
    }

    /// <summary>
    /// The lines of a text as <see cref="BreakLines"/> makes them, kept from frame to frame: texts
    /// rarely change, so breaking them again every frame would only make garbage. Emptied when it
    /// grows past <see cref="MaxCachedTexts"/> (counters and timers make new texts all the time).
    /// A text of one line is kept as itself, so a counter's new text costs nothing more here.
    /// </summary>
    private Lines LinesOf(string text, float width, float size)
    {
        var key = (text, width, size);
        if (_broken.TryGetValue(key, out var lines)) return new Lines(lines);
        if (_broken.Count >= MaxCachedTexts) _broken.Clear();
        BreakLines(text, width, size);
        lines = _lines.Count == 1 && ReferenceEquals(_lines[0], text) ? text : _lines.ToArray();
        _broken[key] = lines;
        return new Lines(lines);
    }

    /// <summary>One line (the text itself) or several.</summary>
    private readonly struct Lines(object value)
    {
        public int Count => value is string ? 1 : ((string[])value).Length;
        public string this[int i] => value as string ?? ((string[])value)[i];
    }

    private const int MaxCachedTexts = 512;
    private readonly Dictionary<(string Text, float Width, float Size), object> _broken = new();

    /// <summary>Splits at newlines, then at spaces where a line would pass <paramref name="width"/>; a word longer than the width stays whole.</summary>
    private void BreakLines(string text, float width, float size)
    {
        _lines.Clear();
        // Most texts are one paragraph: no copy of them to split.
        if (text.Contains('\n')) foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n')) BreakParagraph(paragraph, width, size);
        else BreakParagraph(text, width, size);
    }

    private void BreakParagraph(string paragraph, float width, float size)
    {
        if (width == float.MaxValue || _text.Measure(paragraph, size).X <= width)
        {
            _lines.Add(paragraph);
            return;
        }
        var current = "";
        foreach (var word in paragraph.Split(' '))
        {
            var candidate = current.Length == 0 ? word : current + " " + word;
            if (current.Length > 0 && _text.Measure(candidate, size).X > width)
            {
                _lines.Add(current);
                current = word;
            }
            else current = candidate;
        }
        _lines.Add(current);
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values)
            if (t is { } texture) UnloadTexture(texture);
        _textures.Clear();
    }
}
