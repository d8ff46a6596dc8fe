using System.Diagnostics;

namespace Backend.Tests;

/// <summary>The built executable as scripts start it: settings from the command line or the environment.</summary>
public sealed class ProcessTests
{
    private static readonly string BackendDll = Path.Combine(AppContext.BaseDirectory, "Backend.dll");

    private static Process Start(string[] args, Dictionary<string, string> environment)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(BackendDll);
        foreach (var arg in args)
            info.ArgumentList.Add(arg);
        foreach (var (key, value) in environment)
            info.Environment[key] = value;
        return Process.Start(info)!;
    }

    /// <summary>Reads stdout up to the announcement line; null if the process ends first.</summary>
    private static async Task<string?> ReadListeningLineAsync(Process process)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        while (await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
        {
            if (line.StartsWith("listening on ", StringComparison.Ordinal))
                return line;
        }
        return null;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task AnnouncesItsAddressAndServes(bool settingsFromEnvironment)
    {
        using var data = new TempFolder();
        using var process = settingsFromEnvironment
            ? Start([], new() { ["RAILBACKEND_PORT"] = "0", ["RAILBACKEND_DATA"] = data.Path })
            : Start(["--port", "0", "--data", data.Path], new());
        try
        {
            var line = await ReadListeningLineAsync(process);

            Assert.NotNull(line);
            Assert.Matches(@"^listening on http://127\.0\.0\.1:\d+$", line);
            using var client = new HttpClient { BaseAddress = new Uri(line["listening on ".Length..]) };
            Assert.Equal("ok", await client.GetStringAsync("/health"));
            Assert.True(File.Exists(Path.Combine(data.Path, "backend.db")));
            Assert.True(File.Exists(Path.Combine(data.Path, "configs", "Gralvenmoorex.json")));
        }
        finally
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }
    }

    [Fact]
    public async Task CutMultipartLogsIsOneLogLineEachWithoutAStackTrace()
    {
        using var data = new TempFolder();
        using var process = Start(["--port", "0", "--data", data.Path], new());
        try
        {
            var line = await ReadListeningLineAsync(process);
            Assert.NotNull(line);
            var output = new System.Collections.Concurrent.ConcurrentQueue<string>();
            foreach (var stream in new[] { process.StandardOutput, process.StandardError })
                _ = Task.Run(async () => { while (await stream.ReadLineAsync() is { } text) output.Enqueue(text); });
            using var client = new HttpClient { BaseAddress = new Uri(line["listening on ".Length..]) };

            const int posts = 5;
            for (var i = 0; i < posts; i++)
            {
                var content = new ByteArrayContent("--b\r\nContent-Disposition: form-data; name=\"log\"\r\n\r\nhalf"u8.ToArray());
                content.Headers.TryAddWithoutValidation("Content-Type", "multipart/form-data; boundary=b");
                using var response = await client.PostAsync("/addlog", content);
                Assert.Equal(System.Net.HttpStatusCode.BadRequest, response.StatusCode);
            }
            // The console logger writes from a queue of its own; a request after the posts marks the end.
            Assert.Equal("ok", await client.GetStringAsync("/health"));
            var deadline = DateTime.UtcNow.AddSeconds(20);
            while (output.Count(l => l.Contains("addlog refused")) < posts && DateTime.UtcNow < deadline)
                await Task.Delay(50);
            await Task.Delay(300);

            Assert.Equal(posts, output.Count(l => l.Contains("addlog refused")));
            Assert.Equal(posts, output.Count);
        }
        finally
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }
    }

    private static async Task<bool> AnswersAtAsync(string host, int port)
    {
        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        try
        {
            return await client.GetStringAsync($"http://{host}:{port}/health") == "ok";
        }
        catch (HttpRequestException)
        {
            return false;
        }
    }

    // Linux routes all of 127.0.0.0/8 to the loopback device, so 127.0.0.2 stands for an
    // address of this machine other than the default one.
    [Theory]
    [InlineData(null, "127.0.0.1", true, false)]
    [InlineData("127.0.0.2", "127.0.0.2", false, true)]
    [InlineData("0.0.0.0", "0.0.0.0", true, true)]
    public async Task ListensOnTheAddressItIsGivenAndOnNoOther(string? listen, string announced, bool onDefault, bool onOther)
    {
        using var data = new TempFolder();
        using var process = Start(["--port", "0", "--data", data.Path, .. listen is null ? Array.Empty<string>() : ["--listen", listen]], new());
        try
        {
            var line = await ReadListeningLineAsync(process);

            Assert.NotNull(line);
            var address = new Uri(line["listening on ".Length..]);
            Assert.Equal(announced, address.Host);
            Assert.Equal((onDefault, onOther), (await AnswersAtAsync("127.0.0.1", address.Port), await AnswersAtAsync("127.0.0.2", address.Port)));
        }
        finally
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }
    }

    [Theory]
    [InlineData("--listen", "somewhere", "listen")]
    [InlineData("--listen", "127.0.0.300", "listen")]
    [InlineData("--port", "70000", "port")]
    [InlineData("--port", "-1", "port")]
    [InlineData("--port", "eighty", "port")]
    public async Task BadPortOrAddressStopsWithAMessage(string option, string value, string named)
    {
        using var data = new TempFolder();
        using var process = Start([option, value, "--data", data.Path], new());

        var stderr = await process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();

        Assert.Equal(2, process.ExitCode);
        Assert.Contains(named, stderr, StringComparison.OrdinalIgnoreCase);
    }

    [Theory]
    [InlineData("mysql://root@127.0.0.1/db", "store must")]
    [InlineData("postgres://user@127.0.0.1:5432/", "store must")]
    [InlineData("Host=127.0.0.1;Bogus Key=1", "connection string")]
    // Nothing listens on port 1: the start fails on the database, and the password is not shown.
    [InlineData("postgres://user:s3cret-pw@127.0.0.1:1/db", "backend:")]
    public async Task UnusableStoreStopsWithAMessage(string store, string expected)
    {
        using var data = new TempFolder();
        using var process = Start(["--port", "0", "--data", data.Path, "--store", store], new());

        var stderr = await process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();

        Assert.Equal(2, process.ExitCode);
        Assert.Contains(expected, stderr);
        Assert.DoesNotContain("s3cret-pw", stderr);
        Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }
}

public sealed class StoreSettingTests
{
    [Theory]
    [InlineData("postgres://game@db.internal:5433/stats", "Host=db.internal;Port=5433;Database=stats;Username=game")]
    [InlineData("postgresql://game:p%40ss@localhost/stats", "Host=localhost;Port=5432;Database=stats;Username=game;Password=p@ss")]
    [InlineData("Host=127.0.0.1;Username=game;Database=stats", "Host=127.0.0.1;Username=game;Database=stats")]
    public void AddressOrConnectionStringGivesTheConnection(string store, string expected)
    {
        Assert.True(PostgresDatabase.IsPostgres(store));
        var actual = PostgresDatabase.ConnectionString(store);
        Assert.True(new Npgsql.NpgsqlConnectionStringBuilder(expected).EquivalentTo(new Npgsql.NpgsqlConnectionStringBuilder(actual)), actual);
    }
}
