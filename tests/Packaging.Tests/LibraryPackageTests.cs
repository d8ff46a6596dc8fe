using System.IO.Compression;
using System.Text.RegularExpressions;

namespace Packaging.Tests;

/// <summary>
/// Packs the engine layer and the core library into a folder feed and builds the sample consumer
/// from a copy outside the checkout, so it sees nothing but the packages.
/// </summary>
public sealed class LibraryPackageTests : IDisposable
{
    private readonly TempFolder _temp = new("library-packages");

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void TheSampleConsumerRestoresThePackagesFromAFolderAndRunsAgainstALoopbackServer()
    {
        var root = Repository.Root;
        var feed = _temp.Folder("feed");
        foreach (var project in new[] { "platform/Platform.csproj", "core/Core.csproj" })
        {
            var pack = ProgramRun.Run(DotnetProcess.Host, ["pack", project, "-c", Repository.Configuration, "--no-build", "-o", feed, "-nologo"], root, TimeSpan.FromMinutes(3));
            Assert.True(pack.ExitCode == 0, pack.ToString());
        }

        var corePackage = Assert.Single(Directory.GetFiles(feed, "Halvorn.GameCore.*.nupkg"));
        var version = Regex.Match(Path.GetFileName(corePackage), @"^Halvorn\.GameCore\.(.+)\.nupkg$").Groups[1].Value;
        foreach (var (id, assembly) in new[] { ("Halvorn.GameCore", "Halvorn.GameCore"), ("Halvorn.Engine", "Engine") })
        {
            Assert.True(File.Exists(Path.Combine(feed, $"{id}.{version}.snupkg")), id + " has no symbols package");
            using var zip = ZipFile.OpenRead(Path.Combine(feed, $"{id}.{version}.nupkg"));
            var entries = zip.Entries.Select(e => e.FullName).ToHashSet();
            Assert.Contains($"lib/net10.0/{assembly}.dll", entries);
            Assert.Contains($"lib/net10.0/{assembly}.xml", entries);
            Assert.Contains("README.md", entries);
            Assert.Contains("LICENSE.txt", entries);
            using var nuspec = new StreamReader(zip.GetEntry(id + ".nuspec")!.Open());
            var text = nuspec.ReadToEnd();
            foreach (var element in new[] { "<description>", "<readme>README.md</readme>", "<license type=\"file\">LICENSE.txt</license>", "<repository type=\"git\"" })
                Assert.Contains(element, text);
        }

        var sample = _temp.Folder("consumer");
        foreach (var file in new[] { "Consumer.csproj", "Program.cs" })
            File.Copy(Path.Combine(root, "samples", "Consumer", file), Path.Combine(sample, file));
        File.WriteAllText(Path.Combine(sample, "nuget.config"), $"""
            <?xml version="1.0" encoding="utf-8"?>
            <configuration>
              <packageSources>
                <add key="library-feed" value="{feed}" />
              </packageSources>
            </configuration>
            """);

        using var stats = new LocalHttpServer(_ => new Answer(200, "accepted"));
        using var logs = new LocalHttpServer(_ => new Answer(200, "accepted"));
        var packages = _temp.Folder("packages");
        var run = ProgramRun.Run(DotnetProcess.Host,
            ["run", "--project", sample, "-c", "Release", "-p:HalvornGameCoreVersion=" + version,
             // Nothing of the checkout's build settings may reach the copy.
             "-p:ImportDirectoryBuildProps=false", "-p:ImportDirectoryBuildTargets=false", "-p:ImportDirectoryPackagesProps=false",
             "--", stats.BaseUrl + "/event", logs.BaseUrl + "/addlog"],
            sample, TimeSpan.FromMinutes(4),
            env => env["NUGET_PACKAGES"] = packages); // an own package cache: no older copy of the same version is taken

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(Directory.Exists(Path.Combine(packages, "halvorn.gamecore", version)), "the core library was not restored from the feed");
        Assert.Contains("[Sample] [Info] expression: ", run.Output);
        Assert.Contains(" = 11.5", run.Output);
        Assert.Contains("[Sample] [Info] analytics: event accepted", run.Output);
        Assert.Contains("log records: 3", run.Output); // the log manager reached the sample's own handler
        Assert.Contains("sample: ok", run.Output);
        var posted = Assert.Single(stats.Received);
        Assert.Equal(("POST", "/event"), (posted.Method, posted.Path));
        Assert.StartsWith("[{\"type\":\"sample_run\",", posted.Body);
        Assert.Contains("\"answer/ui8\":11", posted.Body);
        Assert.Empty(logs.Received);
    }
}
