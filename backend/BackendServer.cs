using Microsoft.AspNetCore.Diagnostics;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Backend;

/// <summary>
/// The local stand-in for the configuration server, the statistics server and the remote
/// log collector. Listens on 127.0.0.1 unless told otherwise: it has no login.
/// </summary>
public static class BackendServer
{
    /// <summary>Largest request body Kestrel lets through at all; endpoints cap lower.</summary>
    public const long MaxRequestBodyBytes = 16 * 1024 * 1024;

    private static readonly Dictionary<string, string> SwitchMappings = new(StringComparer.OrdinalIgnoreCase)
    {
        ["--port"] = "Port",
        ["--listen"] = "Listen",
        ["--data"] = "Data",
        ["--store"] = "Store",
    };

    /// <summary>
    /// Builds the server from the command line (see <see cref="BackendSettings"/>), creates the
    /// data folder, the database and, on the first start, the seed configs. Not started yet.
    /// The clock dates what arrives and places the dashboard's periods (the system's by default).
    /// </summary>
    public static WebApplication Create(string[] args, TimeProvider? clock = null)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = args,
            ContentRootPath = AppContext.BaseDirectory,
        });

        // Only our own sources: the default set reads every unprefixed environment variable,
        // so an unrelated PORT or DATA in the shell would change the server.
        builder.Configuration.Sources.Clear();
        builder.Configuration
            .AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), optional: true, reloadOnChange: false)
            .AddEnvironmentVariables("RAILBACKEND_")
            .AddCommandLine(args, SwitchMappings);

        var settings = BackendSettings.From(builder.Configuration);
        Directory.CreateDirectory(settings.DataDir);

        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = MaxRequestBodyBytes;
            kestrel.Listen(settings.Listen, settings.Port);
        });

        var configs = new ConfigFiles(settings.ConfigsDir);
        configs.SeedIfMissing(Path.Combine(AppContext.BaseDirectory, "seed", "configs"));

        builder.Services.AddSingleton(settings);
        builder.Services.AddSingleton(configs);
        builder.Services.AddSingleton(_ => settings.PostgresStore is { } postgres
            ? new Store(new PostgresDatabase(postgres))
            : new Store(settings.DatabasePath));
        builder.Services.AddSingleton(clock ?? TimeProvider.System);

        // One line per entry: a refused request must not spread over the log.
        builder.Logging.AddSimpleConsole(console => console.SingleLine = true);

        var app = builder.Build();
        app.Use(AddSecurityHeaders);
        app.UseExceptionHandler(new ExceptionHandlerOptions { ExceptionHandler = AnswerUnexpectedAsync });

        // Open the database now so a broken file fails the start, not the first request.
        app.Services.GetRequiredService<Store>();

        app.MapGet("/health", () => Answers.Text("ok"));
        ConfigEndpoints.Map(app);
        IngestEndpoints.Map(app);
        ListingEndpoints.Map(app);
        DashboardEndpoints.Map(app);
        return app;
    }

    /// <summary>
    /// Pages run only the scripts and style sheets this server serves (the dashboard's own files),
    /// and may fetch only from it; nothing that came from the game can become active in them.
    /// </summary>
    public const string PagePolicy =
        "default-src 'none'; script-src 'self'; style-src 'self'; img-src 'self' data:; connect-src 'self'; "
        + "base-uri 'none'; form-action 'none'; frame-ancestors 'none'";

    /// <summary>
    /// Every answer, errors included, is read as the type it declares (JSON is never sniffed
    /// into a page), and every HTML answer carries <see cref="PagePolicy"/>.
    /// </summary>
    private static Task AddSecurityHeaders(HttpContext context, RequestDelegate next)
    {
        context.Response.OnStarting(() =>
        {
            var headers = context.Response.Headers;
            headers.XContentTypeOptions = "nosniff";
            if (context.Response.ContentType?.StartsWith("text/html", StringComparison.OrdinalIgnoreCase) == true)
                headers.ContentSecurityPolicy = PagePolicy;
            return Task.CompletedTask;
        });
        return next(context);
    }

    /// <summary>The address the started server listens on, e.g. "http://127.0.0.1:5080".</summary>
    public static string BaseAddress(WebApplication app)
    {
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>();
        return addresses?.Addresses.FirstOrDefault()
            ?? throw new InvalidOperationException("the server is not listening yet");
    }

    /// <summary>
    /// Last resort for anything a handler did not expect. The exception middleware has logged
    /// it already; the client gets a short text, never the exception's details.
    /// </summary>
    private static async Task AnswerUnexpectedAsync(HttpContext context)
    {
        var error = context.Features.Get<IExceptionHandlerFeature>()?.Error;
        context.Response.ContentType = "text/plain; charset=utf-8";
        if (error is BadHttpRequestException bad)
        {
            // Kestrel's own refusals (body too large, malformed request) are the client's fault.
            context.Response.StatusCode = bad.StatusCode;
            await context.Response.WriteAsync("bad request: " + bad.Message);
            return;
        }
        context.Response.StatusCode = StatusCodes.Status500InternalServerError;
        await context.Response.WriteAsync("internal error");
    }
}
