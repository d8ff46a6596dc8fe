using System.Globalization;

/// <summary>
/// Reads the launch settings' texts the one way they are read: the profile and the local backend
/// first, from which every address defaults; then flags, whole numbers and addresses, each checked
/// with a message naming its setting.
/// </summary>
public sealed class LaunchSettingReader
{
    private readonly Dictionary<string, string> _profile;
    private readonly string _localBackend;
    private readonly Func<string, bool> _isWebAddress;

    /// <exception cref="InvalidOperationException">An unknown profile or a bad local backend address.</exception>
    internal LaunchSettingReader(string profileName, string? localBackend, Dictionary<string, Dictionary<string, string>> profiles, Func<string, bool> isWebAddress)
    {
        if (!profiles.TryGetValue(profileName, out var profile))
            throw new InvalidOperationException($"Unknown settings profile \"{profileName}\"; use \"{GameSettings.LocalProfile}\" or \"{GameSettings.ProductionProfile}\".");
        _localBackend = localBackend?.TrimEnd('/') ?? GameSettings.LocalBackend;
        if (!isWebAddress(_localBackend))
            throw new InvalidOperationException($"Setting LocalBackendUrl must be an absolute http or https address, not \"{_localBackend}\".");
        ProfileName = profileName;
        _profile = profile;
        _isWebAddress = isWebAddress;
    }

    /// <summary>The profile as given (any letter case).</summary>
    public string ProfileName { get; }

    /// <summary>The address given, else the profile's; either must be an absolute http or https address.</summary>
    public string Address(string key, string? text)
    {
        text ??= _profile[key].Replace("{0}", _localBackend);
        if (!_isWebAddress(text))
            throw new InvalidOperationException($"Setting {key} must be an absolute http or https address, not \"{text}\".");
        return text;
    }

    public bool Flag(string key, string? text)
    {
        var value = false;
        if (text != null && !bool.TryParse(text, out value))
            throw new InvalidOperationException($"Setting {key} must be true or false, not \"{text}\".");
        return value;
    }

    /// <summary>The whole number given (at least <paramref name="min"/>), or none when not given.</summary>
    public int? Whole(string key, string? text, int min)
    {
        if (text == null) return null;
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) || n < min)
            throw new InvalidOperationException($"Setting {key} must be a whole number{(min > 0 ? " of at least " + min : "")}, not \"{text}\".");
        return n;
    }
}
