using Microsoft.Playwright;

namespace Backend.Tests;

/// <summary>
/// Headless Chromium from the system's package, driven by Playwright (whose own browser
/// downloads are never used), with a new empty profile that is removed afterwards.
/// </summary>
public sealed class SystemChromium : IAsyncDisposable
{
    public const string InstallLine = "Chromium is not installed (apt-get install chromium)";

    private static readonly string[] Flags =
    [
        "--headless", "--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking",
        "--disable-component-update", "--disable-sync",
    ];

    private readonly IPlaywright _playwright;
    private readonly TempFolder _profile;

    private SystemChromium(IPlaywright playwright, TempFolder profile, IBrowserContext context)
    {
        _playwright = playwright;
        _profile = profile;
        Context = context;
    }

    /// <summary>The system's chromium executable, or null when it is not installed.</summary>
    public static string? ExecutablePath { get; } =
        new[] { "/usr/bin/chromium", "/usr/bin/chromium-browser" }.FirstOrDefault(File.Exists);

    public IBrowserContext Context { get; }

    public static async Task<SystemChromium> LaunchAsync(int width, int height)
    {
        var path = ExecutablePath ?? throw new InvalidOperationException(InstallLine);
        var playwright = await Playwright.CreateAsync();
        var profile = new TempFolder();
        Directory.CreateDirectory(profile.Path);
        try
        {
            var context = await playwright.Chromium.LaunchPersistentContextAsync(profile.Path, new BrowserTypeLaunchPersistentContextOptions
            {
                ExecutablePath = path,
                Headless = true,
                Args = Flags,
                // Chromium's sandbox refuses to run as root; everyone else keeps it.
                ChromiumSandbox = !Environment.IsPrivilegedProcess,
                ViewportSize = new ViewportSize { Width = width, Height = height },
            });
            return new SystemChromium(playwright, profile, context);
        }
        catch
        {
            playwright.Dispose();
            profile.Dispose();
            throw;
        }
    }

    /// <summary>The page the browser opened with.</summary>
    public async Task<IPage> PageAsync() => Context.Pages.Count > 0 ? Context.Pages[0] : await Context.NewPageAsync();

    public async ValueTask DisposeAsync()
    {
        await Context.CloseAsync();
        _playwright.Dispose();
        _profile.Dispose();
    }
}

/// <summary>A fact that needs the system's Chromium: skipped, with the install line, where it is missing.</summary>
public sealed class ChromiumFactAttribute : FactAttribute
{
    public ChromiumFactAttribute()
    {
        if (SystemChromium.ExecutablePath is null) Skip = SystemChromium.InstallLine;
    }
}
