using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Desktop;

/// <summary>
/// The game's one font (DejaVu Sans, shipped in resources/fonts next to the executable), loaded
/// once at a large size and scaled down when drawn; falls back to Raylib's built-in font when the
/// file is missing, so a broken install still shows its text.
/// </summary>
internal sealed class TextDrawer : IDisposable
{
    public const string FontFile = "DejaVuSans.ttf";
    private const int BaseSize = 64;
    private readonly Font _font;
    private readonly bool _owned;

    public TextDrawer(string fontDirectory, EngineLog log)
    {
        var path = Path.Combine(fontDirectory, FontFile);
        if (File.Exists(path))
        {
            // Latin-1 plus a few symbols the game shows (€, arrows, the "►" of log tags).
            var codepoints = Enumerable.Range(32, 224).Concat(new[] { 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x25BA, 0x2022, 0x2026 }).ToArray();
            _font = LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
            _owned = IsFontValid(_font);
            if (_owned) SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
        }
        if (!_owned)
        {
            log.LogWarning($"Font {path} could not be loaded; using the built-in font.");
            _font = GetFontDefault();
        }
    }

    public Font Font => _font;

    public unsafe Vector2 Measure(ReadOnlySpan<char> text, float size)
    {
        using var utf8 = new Utf8Text(text);
        fixed (byte* p = utf8.Bytes) return MeasureTextEx(_font, (sbyte*)p, size, Spacing(size));
    }

    /// <summary>Draws with the top-left corner at <paramref name="topLeft"/> in window pixels.</summary>
    public unsafe void Draw(ReadOnlySpan<char> text, Vector2 topLeft, float size, Raylib_cs.Color color)
    {
        using var utf8 = new Utf8Text(text);
        fixed (byte* p = utf8.Bytes) DrawTextEx(_font, (sbyte*)p, topLeft, size, Spacing(size), color);
    }

    /// <summary>A text as null-terminated UTF-8 in a pooled buffer, the form Raylib reads (texts need not be strings: a label's buffer).</summary>
    private readonly ref struct Utf8Text
    {
        private readonly byte[] _rented;
        public readonly ReadOnlySpan<byte> Bytes;

        public Utf8Text(ReadOnlySpan<char> text)
        {
            _rented = System.Buffers.ArrayPool<byte>.Shared.Rent(System.Text.Encoding.UTF8.GetMaxByteCount(text.Length) + 1);
            var length = System.Text.Encoding.UTF8.GetBytes(text, _rented);
            _rented[length] = 0;
            Bytes = _rented.AsSpan(0, length + 1);
        }

        public void Dispose() => System.Buffers.ArrayPool<byte>.Shared.Return(_rented);
    }

    private static float Spacing(float size) => size / 40f;

    public void Dispose()
    {
        if (_owned) UnloadFont(_font);
    }
}
