using Engine;

/// <summary>Tells whether the application's version changed since the previous start, and remembers the current one.</summary>
public class ApplicationUpdatedService
{
    private const string LastBuildVersionKey = "lastBuildVersionKey";

    public ApplicationUpdatedService()
    {
        var version = ApplicationInfo.Version;
        if (Prefs.GetString(LastBuildVersionKey, string.Empty) == version) return;
        VersionUpdated = true;
        Prefs.SetString(LastBuildVersionKey, version);
        Prefs.Save();
    }

    public bool VersionUpdated { get; }
}
