using System.Net;

namespace Backend;

/// <summary>
/// Where the backend listens and keeps its data. Read, lowest to highest priority, from
/// appsettings.json beside the executable, environment variables prefixed RAILBACKEND_
/// (RAILBACKEND_PORT, RAILBACKEND_LISTEN, RAILBACKEND_DATA, RAILBACKEND_STORE) and the command
/// line (--port N, --listen ADDRESS, --data DIR, --store CONNECTION).
/// </summary>
public sealed class BackendSettings
{
    /// <summary>TCP port; 0 lets the system pick a free one.</summary>
    public int Port { get; init; } = 5080;

    /// <summary>
    /// The local address it listens on: 127.0.0.1 unless told otherwise. It has no login, so
    /// another address is only for instances that a load balancer on a closed network reaches.
    /// </summary>
    public IPAddress Listen { get; init; } = IPAddress.Loopback;

    /// <summary>Absolute data folder (SQLite file and configs/).</summary>
    public required string DataDir { get; init; }

    /// <summary>Entries a listing returns when no ?limit= is given.</summary>
    public int ListLimitDefault { get; init; } = 50;

    /// <summary>Largest ?limit= honoured; bigger values are clamped to it.</summary>
    public int ListLimitMax { get; init; } = 500;

    /// <summary>
    /// The PostgreSQL connection (a postgres:// address or a connection string) that holds events
    /// and logs; null for the SQLite file in the data folder, the default.
    /// </summary>
    public string? PostgresStore { get; init; }

    public string DatabasePath => Path.Combine(DataDir, "backend.db");

    public string ConfigsDir => Path.Combine(DataDir, "configs");

    /// <summary>The levels catalogue's report of predicted pass rates (see <see cref="LevelsReport"/>); may be absent.</summary>
    public string LevelsReportPath => Path.Combine(DataDir, "reports", LevelsReport.FileName);

    /// <summary>
    /// Builds the settings from configuration. An empty or missing data path means a folder
    /// "data" next to the executable; a relative one is taken from the current directory.
    /// </summary>
    /// <exception cref="ArgumentException">A value is out of range or not a number.</exception>
    public static BackendSettings From(IConfiguration config)
    {
        var port = ReadInt(config, "Port", 5080);
        if (port is < 0 or > 65535)
            throw new ArgumentException($"port must be between 0 and 65535, got {port}");

        var defaultLimit = ReadInt(config, "ListLimitDefault", 50);
        var maxLimit = ReadInt(config, "ListLimitMax", 500);
        if (maxLimit < 1 || defaultLimit < 1)
            throw new ArgumentException("list limits must be at least 1");

        var listenText = config["Listen"]?.Trim();
        var listen = IPAddress.Loopback;
        if (!string.IsNullOrEmpty(listenText) && !IPAddress.TryParse(listenText, out listen))
            throw new ArgumentException($"listen must be an IP address of this machine (127.0.0.1, 0.0.0.0 for every one), got '{listenText}'");

        var data = config["Data"];
        var dataDir = string.IsNullOrWhiteSpace(data)
            ? Path.Combine(AppContext.BaseDirectory, "data")
            : Path.GetFullPath(data);

        var store = config["Store"]?.Trim();
        if (string.IsNullOrEmpty(store) || store.Equals("sqlite", StringComparison.OrdinalIgnoreCase))
            store = null;
        else if (!PostgresDatabase.IsPostgres(store))
            throw new ArgumentException("store must be empty or \"sqlite\" (the SQLite file in the data folder), a postgres://USER@HOST:PORT/DATABASE address or a PostgreSQL connection string");
        else
            PostgresDatabase.ConnectionString(store); // refuses a malformed one now, as a bad setting

        return new BackendSettings
        {
            PostgresStore = store,
            Port = port,
            Listen = listen!,
            DataDir = dataDir,
            ListLimitDefault = Math.Min(defaultLimit, maxLimit),
            ListLimitMax = maxLimit,
        };
    }

    private static int ReadInt(IConfiguration config, string key, int fallback)
    {
        var text = config[key];
        if (string.IsNullOrWhiteSpace(text))
            return fallback;
        if (!int.TryParse(text, System.Globalization.NumberStyles.Integer,
                System.Globalization.CultureInfo.InvariantCulture, out var value))
            throw new ArgumentException($"{key} must be a whole number, got '{text}'");
        return value;
    }
}
