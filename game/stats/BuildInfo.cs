using Engine;
using Newtonsoft.Json;

/// <summary>
/// Describes the running build. The "BuildInfo" resource is written by the game project's
/// build (see <c>Game.csproj</c>, target WriteBuildInfo): version, git revision, build job and
/// number, defines and build time, so nobody types them by hand.
/// </summary>
public class BuildInfo
{
    public const string BuildInfoPath = "BuildInfo";

    public string? BundleIdentifier;
    public string? BundleVersion;
    public string? SourceCodeVersion;
    public string? BuildJob;
    public int BuildNumber;
    public string[]? BuildDefines;
    public string? MilestoneCodename;

    /// <summary>Build time as 100-nanosecond intervals since 1601-01-01 UTC (file time).</summary>
    [JsonProperty("_buildTimestamp")]
    private long _buildTimestamp;

    [JsonIgnore]
    public bool IsDevelopmentBuild => ApplicationInfo.IsDevelopmentBuild;

    /// <summary>The build time in the engine's local time; set with a local (or UTC) time.</summary>
    [JsonIgnore]
    public DateTime BuildTimestamp
    {
        get => TimeZoneInfo.ConvertTimeFromUtc(DateTime.FromFileTimeUtc(_buildTimestamp), Zone);
        set => _buildTimestamp = (value.Kind == DateTimeKind.Utc
            ? value
            : TimeZoneInfo.ConvertTimeToUtc(DateTime.SpecifyKind(value, DateTimeKind.Unspecified), Zone)).ToFileTimeUtc();
    }

    private static TimeZoneInfo Zone => EngineContext.CurrentOrNull?.Clock.LocalTimeZone ?? TimeZoneInfo.Local;

    /// <summary>The built-in build information; placeholders when the resource is missing or unreadable.</summary>
    public static BuildInfo Load()
    {
        if (Resources.LoadText(BuildInfoPath) is { } resource)
        {
            try
            {
                if (JsonConvert.DeserializeObject<BuildInfo>(resource.Text) is { } info) return info;
            }
            catch (JsonException e)
            {
                EngineContext.Current.Log.LogWarning("BuildInfo resource unreadable: " + e.Message);
            }
        }
        return new BuildInfo
        {
            BundleIdentifier = "Unknown",
            BundleVersion = "Unknown",
            SourceCodeVersion = "Unknown",
            MilestoneCodename = "Unknown",
            BuildNumber = -1,
            BuildJob = "Manual build",
            BuildDefines = ["UNKNOWN", "UNKNOWN", "UNKNOWN"],
        };
    }

    public override string ToString() => string.Join(Environment.NewLine,
        "BundleIdentifier: " + BundleIdentifier,
        "BundleVersion: " + BundleVersion,
        "SourceCodeVersion: " + SourceCodeVersion,
        "BuildJob: " + BuildJob,
        "IsDevelopmentBuild: " + (IsDevelopmentBuild ? "True" : "False"),
        "BuildNumber: " + BuildNumber.ToString(System.Globalization.CultureInfo.InvariantCulture),
        "BuildDefines: " + string.Join(", ", BuildDefines ?? []),
        "MilestoneCodename: " + MilestoneCodename);
}
