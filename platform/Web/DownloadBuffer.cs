namespace Engine;

/// <summary>Collects a web request's response body. Done once the whole body has arrived.</summary>
public sealed class DownloadBuffer
{
    private string? _text;

    public bool IsDone { get; private set; }

    /// <summary>
    /// Largest body accepted as it travels, before any content encoding is undone; none is no
    /// limit. A larger body ends the request like a transport failure (<see cref="EngineWebRequest.ErrorTooLarge"/>).
    /// </summary>
    public long? MaxTransferBytes { get; set; }

    /// <summary>Largest body accepted once decoded (gzip, deflate, br); none is no limit.</summary>
    public long? MaxBytes { get; set; }

    /// <summary>The body's bytes; none until done.</summary>
    public byte[]? Data { get; private set; }

    /// <summary>The body as text, by the charset of its content type (UTF-8 when none or unknown).</summary>
    public string? Text => Data == null ? null : _text ??= CharsetText.Decode(Data, Charset);

    internal string? Charset { get; set; }

    internal void Fill(byte[] data, string? charset)
    {
        Data = data;
        Charset = charset;
        IsDone = true;
    }
}
