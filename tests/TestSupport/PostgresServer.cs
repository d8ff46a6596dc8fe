using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace TestSupport;

/// <summary>
/// A throwaway PostgreSQL server from the system's packages (Debian's postgresql): a cluster
/// made by initdb in a temporary folder, run as an unprivileged user (the "postgres" account when
/// the tests run as root), listening on a free port of 127.0.0.1 with trust login for the user
/// "postgres", stopped and removed by <see cref="Dispose"/>. Tuned for tests, not for keeping data:
/// fsync is off.
/// </summary>
public sealed class PostgresServer : IDisposable
{
    /// <summary>What to install when the server programs are missing.</summary>
    public const string InstallHint = "PostgreSQL is not installed: sudo apt-get install postgresql";

    private readonly TempFolder _folder = new("pg-");
    private readonly string? _runAs;
    private bool _running;

    private PostgresServer(string binDir, string? runAs)
    {
        BinDir = binDir;
        _runAs = runAs;
    }

    /// <summary>The folder holding initdb and pg_ctl, or null when none is installed.</summary>
    public static string? FindBinDir()
    {
        // Debian keeps the server programs out of PATH, one folder per major version.
        const string debian = "/usr/lib/postgresql";
        if (Directory.Exists(debian))
        {
            var newest = Directory.GetDirectories(debian)
                .Select(d => Path.Combine(d, "bin"))
                .Where(b => File.Exists(Path.Combine(b, "initdb")) && File.Exists(Path.Combine(b, "pg_ctl")))
                .OrderByDescending(b => int.TryParse(Path.GetFileName(Path.GetDirectoryName(b)), out var v) ? v : 0)
                .FirstOrDefault();
            if (newest is not null)
                return newest;
        }
        return (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .FirstOrDefault(d => File.Exists(Path.Combine(d, "initdb")) && File.Exists(Path.Combine(d, "pg_ctl")));
    }

    public string BinDir { get; }

    public int Port { get; private set; }

    /// <summary>Login to the server's maintenance database "postgres" (user "postgres", trust).</summary>
    public string AdminConnectionString => ConnectionString("postgres");

    /// <summary>The Npgsql connection string of one database on this server.</summary>
    public string ConnectionString(string database) =>
        $"Host=127.0.0.1;Port={Port};Username=postgres;Database={database};Pooling=true";

    /// <summary>The postgres:// address of one database on this server.</summary>
    public string Address(string database) => $"postgres://postgres@127.0.0.1:{Port}/{database}";

    /// <summary>Makes and starts a cluster; the binaries must exist (see <see cref="FindBinDir"/>).</summary>
    public static PostgresServer Start(string binDir)
    {
        // initdb refuses to run as root: the cluster then belongs to an unprivileged account.
        var runAs = Environment.UserName == "root" ? (AccountExists("postgres") ? "postgres" : "nobody") : null;
        var server = new PostgresServer(binDir, runAs);
        try
        {
            server.Init();
            server.Run();
            return server;
        }
        catch
        {
            server.Dispose();
            throw;
        }
    }

    private string DataDir => Path.Combine(_folder.Path, "data");

    private void Init()
    {
        if (_runAs is not null)
            Command("chown", _runAs, _folder.Path);
        Pg("initdb", "-D", DataDir, "-U", "postgres", "--auth=trust", "--no-locale", "-E", "UTF8", "--no-sync");
    }

    private void Run()
    {
        // A port that was free a moment ago may be taken by the time the server binds it: try a few.
        for (var attempt = 1; ; attempt++)
        {
            Port = FreePort();
            var options = $"-p {Port} -c listen_addresses=127.0.0.1 -k {_folder.Path} -c fsync=off -c synchronous_commit=off -c full_page_writes=off -c max_connections=200";
            try
            {
                Pg("pg_ctl", "-D", DataDir, "-l", Path.Combine(_folder.Path, "server.log"), "-o", options, "-w", "-t", "60", "start");
                _running = true;
                return;
            }
            catch (InvalidOperationException) when (attempt < 3)
            {
            }
        }
    }

    /// <summary>Stops the server at once (its data is thrown away) and removes the folder.</summary>
    public void Dispose()
    {
        if (_running)
        {
            try { Pg("pg_ctl", "-D", DataDir, "-m", "immediate", "-w", "stop"); }
            catch (InvalidOperationException) { }
            _running = false;
        }
        _folder.Dispose();
    }

    private void Pg(string program, params string[] args)
    {
        var path = Path.Combine(BinDir, program);
        if (_runAs is null)
            Command(path, args);
        else
            Command("runuser", ["-u", _runAs, "--", path, .. args]);
    }

    private static bool AccountExists(string name) =>
        File.ReadLines("/etc/passwd").Any(line => line.StartsWith(name + ":", StringComparison.Ordinal));

    private static void Command(string program, params string[] args)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args)
            info.ArgumentList.Add(arg);
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(90_000))
        {
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException($"{program} did not finish in 90 s");
        }
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{program} {string.Join(' ', args)} failed ({process.ExitCode}): {error.Result}{output.Result}");
    }

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
