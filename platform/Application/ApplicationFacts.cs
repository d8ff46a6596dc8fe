using System.Reflection;
using System.Security.Cryptography;
using System.Text;

namespace Engine;

/// <summary>
/// Facts about the running application for one engine: version, platform, development-build
/// flag, persistent data folder, device id, and opening addresses in the browser. The host
/// sets what it knows (the window from its settings, the headless host a private folder);
/// game code reads them through the <see cref="ApplicationInfo"/> shortcuts.
/// </summary>
public sealed class ApplicationFacts
{
    /// <summary>Mixed into the machine id before hashing so the id we hand out is not the machine's own.</summary>
    private const string DeviceIdSalt = "engine.device-id.v1:";
    private const string DeviceIdFile = "device-id";

    private readonly EngineLog _log;
    private string? _deviceId;

    public ApplicationFacts(EngineLog log)
    {
        _log = log;
        var entry = Assembly.GetEntryAssembly();
        ProductName = DefaultProductName;
        Version = entry?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0]
                  ?? entry?.GetName().Version?.ToString(3) ?? "0.0.0";
        PersistentDataPath = DefaultDataFolder;
    }

    /// <summary>The entry assembly's name, the product name until the host sets another.</summary>
    public static string DefaultProductName => Assembly.GetEntryAssembly()?.GetName().Name ?? "Game";

    /// <summary>The data folder a host gets when it sets none: the product's folder in the user's local data.</summary>
    public static string DefaultDataFolder => Path.Combine(UserDataRoot(), DefaultProductName);

    /// <summary>
    /// The user's local data folder, made when it is missing (a new account has no ~/.local/share
    /// yet). Always a full path: a relative one would put the player's data in whatever folder
    /// the game was started from.
    /// </summary>
    public static string UserDataRoot()
    {
        try
        {
            var made = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
            if (Path.IsPathFullyQualified(made)) return made;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        // It could not be made (a read-only home, say): name it anyway, so a failed save says where.
        var named = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (Path.IsPathFullyQualified(named)) return named;
        return Path.Combine(Path.GetTempPath(), "data-" + Environment.UserName);
    }

    /// <summary>Name used for the default data folder.</summary>
    public string ProductName { get; set; }

    /// <summary>The application's version text (by default the entry assembly's informational version).</summary>
    public string Version { get; set; }

    public RuntimePlatform Platform { get; set; } = DetectPlatform();

    /// <summary>True for a development (debug) build; the host sets it from its build settings.</summary>
    public bool IsDevelopmentBuild { get; set; }

    /// <summary>Folder for files kept between runs (prefs store, device id). Made on first write.</summary>
    public string PersistentDataPath { get; set; }

    /// <summary>Where <see cref="OpenUrl"/> sends addresses; replace it to capture them.</summary>
    public IUrlLauncher UrlLauncher { get; set; } = new SystemUrlLauncher();

    /// <summary>Machine id file read for the device id; a setting so tests can point it elsewhere.</summary>
    public string MachineIdPath { get; set; } = "/etc/machine-id";

    /// <summary>
    /// Opens an absolute address in the browser. Anything else (empty, relative, an option-like
    /// text) is refused with a warning in the engine log instead of being handed to the opener.
    /// </summary>
    public void OpenUrl(string url)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.IsFile || url.StartsWith('-'))
        {
            _log.LogWarning($"Not opening \"{url}\": not an absolute web address.");
            return;
        }
        try { UrlLauncher.Open(url); }
        catch (Exception e) { _log.LogError($"Could not open \"{url}\": {e.Message}"); }
    }

    /// <summary>
    /// A stable id of this device: the hex SHA-256 of a salt and the machine id, or, where there
    /// is no machine id, a random id kept in the data folder. The raw machine id never leaves here.
    /// </summary>
    public string DeviceId => _deviceId ??= ComputeDeviceId();

    private string ComputeDeviceId()
    {
        var machine = TryRead(MachineIdPath)?.Trim();
        if (!string.IsNullOrEmpty(machine)) return Hash(machine);

        var file = Path.Combine(PersistentDataPath, DeviceIdFile);
        var kept = TryRead(file)?.Trim();
        if (!string.IsNullOrEmpty(kept)) return kept;
        var made = Hash(Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(PersistentDataPath);
            File.WriteAllText(file, made);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.LogWarning($"Could not keep the device id in {file}: {e.Message}");
        }
        return made;
    }

    private static string Hash(string raw) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(DeviceIdSalt + raw)));

    private static string? TryRead(string path)
    {
        try { return File.Exists(path) ? File.ReadAllText(path) : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    private static RuntimePlatform DetectPlatform() =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer
        : OperatingSystem.IsAndroid() ? RuntimePlatform.Android
        : OperatingSystem.IsIOS() ? RuntimePlatform.IPhonePlayer
        : OperatingSystem.IsBrowser() ? RuntimePlatform.WebGLPlayer
        : OperatingSystem.IsLinux() ? RuntimePlatform.LinuxPlayer
        : RuntimePlatform.Unknown;
}
