using Backend;
using Microsoft.AspNetCore.Builder;

namespace Fuzz;

/// <summary>
/// The real backend, started once per process on a free port of 127.0.0.1 with a SQLite store in
/// a scratch folder; the targets that post to it share it. Its own log is silenced: a long run
/// would otherwise print every refusal.
/// </summary>
internal static class InProcessBackend
{
    private static readonly Lazy<(WebApplication App, Uri Address)> s_started = new(Start, LazyThreadSafetyMode.ExecutionAndPublication);

    public static Uri Address => s_started.Value.Address;

    public static HttpClient Client { get; } = new() { Timeout = TimeSpan.FromSeconds(30) };

    private static (WebApplication, Uri) Start()
    {
        foreach (var category in new[] { "Default", "Microsoft.AspNetCore", "Microsoft.Hosting.Lifetime" })
            Environment.SetEnvironmentVariable("RAILBACKEND_Logging__LogLevel__" + category, "None");
        var data = Path.Combine(FuzzFolders.Scratch, "backend-" + Guid.NewGuid().ToString("N"));
        var app = BackendServer.Create(["--port", "0", "--data", data]);
        app.StartAsync().GetAwaiter().GetResult();
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { app.StopAsync().GetAwaiter().GetResult(); } catch (Exception) { }
            FuzzFolders.Remove(data);
        };
        return (app, new Uri(BackendServer.BaseAddress(app)));
    }
}
