using System.Buffers.Binary;
using System.Text;

namespace Engine;

/// <summary>A text resource: its bytes as stored and its text (UTF-8, a leading byte-order mark dropped).</summary>
public sealed class TextResource
{
    public TextResource(string name, byte[] bytes)
    {
        Name = name;
        Bytes = bytes;
        Text = new UTF8Encoding(false).GetString(bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? bytes.AsSpan(3) : bytes);
    }

    public string Name { get; }
    public string Text { get; }
    public byte[] Bytes { get; }
}

/// <summary>
/// A picture resource, kept encoded (PNG) with its size read from the header; the drawing
/// layer decodes it when it first draws it, so the engine layer stays free of image code.
/// </summary>
public sealed class PictureResource
{
    private PictureResource(string name, byte[] png, int width, int height)
    {
        Name = name;
        EncodedPng = png;
        Width = width;
        Height = height;
    }

    public string Name { get; }
    public byte[] EncodedPng { get; }
    public int Width { get; }
    public int Height { get; }

    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>The picture in the bytes, or none when they are not a PNG file.</summary>
    public static PictureResource? FromPng(string name, byte[] bytes)
    {
        // Signature, then the IHDR chunk: length (4), type (4), width (4), height (4).
        if (bytes.Length < 24 || !bytes.AsSpan(0, 8).SequenceEqual(Signature) || !bytes.AsSpan(12, 4).SequenceEqual("IHDR"u8)) return null;
        var width = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16));
        var height = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20));
        return width > 0 && height > 0 ? new PictureResource(name, bytes, width, height) : null;
    }
}

/// <summary>
/// A resource loading in the background. <see cref="IsDone"/>, <see cref="Asset"/> and
/// <see cref="Completed"/> change on the main thread, at the dispatcher drain after the read ended.
/// </summary>
public sealed class ResourceRequest<T> where T : class
{
    private Action<ResourceRequest<T>>? _completed;

    internal ResourceRequest(string name) => Name = name;

    public string Name { get; }

    public bool IsDone { get; private set; }

    /// <summary>The loaded resource; none while loading and when there is no such resource.</summary>
    public T? Asset { get; private set; }

    /// <summary>Raised once when done; a handler added after that runs at once.</summary>
    public event Action<ResourceRequest<T>>? Completed
    {
        add
        {
            if (value == null) return;
            if (IsDone) value(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    /// <summary>The background read (tests wait on it before running the frame that completes the request).</summary>
    internal Task Work { get; set; } = Task.CompletedTask;

    internal void Complete(T? asset)
    {
        Asset = asset;
        IsDone = true;
        var handlers = _completed;
        _completed = null;
        handlers?.Invoke(this);
    }
}
