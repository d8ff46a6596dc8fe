using System.Diagnostics;
using Engine;

namespace Window.Tests;

/// <summary>Where the real executable keeps the player's data, and that two copies never share it.</summary>
public sealed class DataFolderTests
{
    private const int InUseExitCode = 6;

    [XvfbFact]
    public void ANewAccountWithoutLocalShareGetsItsDataFolderMadeInTheHome()
    {
        using var temp = new TempFolder("new-home-");
        var home = temp.Folder("home");
        var workingFolder = temp.Folder("started-from");
        var result = GameProcess.Run(virtualScreen: true, ["--frames", "120"], env =>
        {
            env["HOME"] = home;
            env.Remove("XDG_DATA_HOME");
        }, workingDirectory: workingFolder);

        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.Output}\n{result.Error}");
        Assert.DoesNotContain("Could not save", result.Output + result.Error);
        Assert.True(File.Exists(Path.Combine(home, ".local", "share", "RailShooter", "prefs.json")), result.Output);
        // Nothing lands in the folder the game was started from.
        Assert.Empty(Directory.GetFileSystemEntries(workingFolder));
    }

    [Fact]
    public void ASecondCopyOnTheSameDataFolderIsRefusedAndAKillOfTheFirstFreesIt()
    {
        using var temp = new TempFolder("one-copy-");
        var data = temp.Folder("data");
        var prefs = Path.Combine(data, "prefs.json");
        var lockFile = Path.Combine(data, DataFolderLock.FileName);
        File.WriteAllText(prefs, "{\"values\":{\"marker\":\"first copy's\"}}");

        using var first = Process.Start(DotnetProcess.Info(GameProcess.GameDll, ["--headless", "--frames", "100000000", "--DataFolder", data]))!;
        try
        {
            first.OutputDataReceived += (_, _) => { };
            first.ErrorDataReceived += (_, _) => { };
            first.BeginOutputReadLine();
            first.BeginErrorReadLine();
            // The holder writes its id into the file once it has the lock.
            var clock = Stopwatch.StartNew();
            while (!(File.Exists(lockFile) && new FileInfo(lockFile).Length > 0) && clock.Elapsed < TimeSpan.FromSeconds(60) && !first.HasExited)
                Thread.Sleep(50);
            Assert.False(first.HasExited, $"the first copy ended with {(first.HasExited ? first.ExitCode : 0)}");
            // The first copy saves its start-up state just after taking the lock; a temporary file
            // seen then would be its own. Wait until its store has been still for a while.
            WaitUntilStill(prefs, TimeSpan.FromSeconds(60));

            var second = GameProcess.Run(false, ["--headless", "--frames", "3", "--DataFolder", data]);
            Assert.True(second.ExitCode == InUseExitCode, $"exit code {second.ExitCode}\n{second.Output}\n{second.Error}");
            Assert.Contains("already running with the data folder " + data, second.Error);
            Assert.DoesNotContain("Ran 3 frames", second.Output);
            Assert.False(File.Exists(prefs + ".tmp"));
            Assert.False(first.HasExited);
        }
        finally
        {
            DotnetProcess.Stop(first);
        }

        // A killed holder leaves its lock file behind; the next start is not locked out by it.
        Assert.True(File.Exists(lockFile));
        var next = GameProcess.Run(false, ["--headless", "--frames", "3", "--DataFolder", data]);
        Assert.True(next.ExitCode == 0, $"exit code {next.ExitCode}\n{next.Output}\n{next.Error}");
        Assert.Equal("first copy's", new PrefsStore(prefs, new EngineLog { PrintToConsole = false }).GetString("marker"));
    }

    [SmallDiskFact]
    public void AReadOnlyDataFolderPlaysWithoutSavingAndSaysSoOnce()
    {
        using var disk = SmallDisk.Mount();
        var data = Directory.CreateDirectory(Path.Combine(disk.Path, "data")).FullName;
        var prefs = Path.Combine(data, "prefs.json");
        const string content = "{\"values\":{\"marker\":\"kept\"}}";
        File.WriteAllText(prefs, content);
        File.WriteAllText(Path.Combine(data, DataFolderLock.FileName), "1\n");
        disk.MakeReadOnly();

        var result = GameProcess.Run(false, ["--headless", "--frames", "120", "--DataFolder", data]);

        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.Output}\n{result.Error}");
        Assert.Contains("Ran 120 frames", result.Output);
        var said = result.Output + result.Error;
        Assert.Single(said.Split('\n'), line => line.Contains("cannot be written"));
        Assert.DoesNotContain("Could not save", said);
        Assert.Equal(content, File.ReadAllText(prefs));
    }

    /// <summary>Returns once the store file and its temporary file have not changed for a second (or at the limit).</summary>
    private static void WaitUntilStill(string prefs, TimeSpan limit)
    {
        static (bool, DateTime, long) State(string file) =>
            (File.Exists(file + ".tmp"), File.GetLastWriteTimeUtc(file), File.Exists(file) ? new FileInfo(file).Length : -1);
        var clock = Stopwatch.StartNew();
        var last = State(prefs);
        var stillSince = clock.Elapsed;
        while (clock.Elapsed < limit)
        {
            Thread.Sleep(100);
            var now = State(prefs);
            if (now != last || now.Item1) (last, stillSince) = (now, clock.Elapsed);
            else if (clock.Elapsed - stillSince >= TimeSpan.FromSeconds(1)) return;
        }
    }
}

/// <summary>A fact that needs a <see cref="SmallDisk"/>; skipped, saying why, where none can be mounted.</summary>
public sealed class SmallDiskFactAttribute : FactAttribute
{
    public SmallDiskFactAttribute()
    {
        if (SmallDisk.Unavailable is { } why) Skip = why;
    }
}
