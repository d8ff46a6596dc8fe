using Engine;

/// <summary>Background loads of the meta screens' pictures from the built-in resources.</summary>
public static class MetaPictures
{
    /// <summary>
    /// Loads a picture in the background and hands its sprite to <paramref name="onLoaded"/>
    /// when one was found, unless <paramref name="token"/> was cancelled first (the screen was
    /// hidden); then the caller's image is left as it is.
    /// </summary>
    public static void Load(string? name, CancellationToken token, Action<Sprite> onLoaded)
    {
        if (string.IsNullOrEmpty(name) || token.IsCancellationRequested) return;
        Resources.LoadPictureAsync(name).Completed += request =>
        {
            if (token.IsCancellationRequested || request.Asset is not { } picture) return;
            onLoaded(new Sprite(name, picture));
        };
    }
}
