using System.Diagnostics;

namespace TestSupport;

/// <summary>
/// The real local backend as ./run starts it: its own process, a free port (or the one given) and a
/// data folder of its own, removed afterwards. Test projects using it build backend/ first.
/// </summary>
public sealed class LocalBackend : IDisposable
{
    private readonly Process _process;
    private readonly TempFolder _data = new("backend-");

    /// <param name="port">0 lets the backend pick; a port from <see cref="LocalHttpServer.FreePort"/> starts it where a game already points.</param>
    /// <param name="settings">More command-line settings, e.g. ["--store", address].</param>
    public LocalBackend(int port = 0, IEnumerable<string>? settings = null)
    {
        _process = Process.Start(DotnetProcess.Info(Repository.Built("backend", "Backend.dll"),
            ["--port", port.ToString(), "--data", DataFolder, .. settings ?? []]))!;
        _process.ErrorDataReceived += (_, _) => { };
        _process.BeginErrorReadLine();
        const string prefix = "listening on ";
        string? line;
        while ((line = _process.StandardOutput.ReadLine()) != null && !line.StartsWith(prefix)) { }
        if (line == null)
        {
            DotnetProcess.Stop(_process);
            throw new InvalidOperationException("The backend ended before it listened.");
        }
        BaseUrl = line[prefix.Length..].Trim();
        // Keep reading so a chatty server never blocks on a full pipe.
        _ = Task.Run(() => _process.StandardOutput.ReadToEnd());
    }

    public string BaseUrl { get; }

    public string DataFolder => _data.Path;

    /// <summary>Kills the backend as a crash would (no orderly shutdown).</summary>
    public void Kill() => DotnetProcess.Stop(_process);

    public void Dispose()
    {
        DotnetProcess.Stop(_process);
        _process.Dispose();
        _data.Dispose();
    }
}
