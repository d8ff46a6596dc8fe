using System.Runtime.InteropServices;
using Engine;
using Platform.Tests.Support;

namespace Platform.Tests.Application;

public class ApplicationTests
{
    private sealed class CapturingLauncher : IUrlLauncher
    {
        public List<string> Opened { get; } = new();
        public void Open(string url) => Opened.Add(url);
    }

    [Theory]
    [InlineData("https://example.com/en/eula/?a=1&b=two words;rm -rf /")]
    [InlineData("http://example.com/\"quoted\" $(x) `y`")]
    public void SystemOpenerGetsTheAddressAsOneArgumentWithoutAShell(string url)
    {
        foreach (var (os, program) in new[] { (OSPlatform.Linux, "xdg-open"), (OSPlatform.OSX, "open"), (OSPlatform.Windows, "explorer") })
        {
            var info = SystemUrlLauncher.StartInfoFor(url, os);
            Assert.Equal(program, info.FileName);
            Assert.False(info.UseShellExecute);
            Assert.Equal(new[] { url }, info.ArgumentList);
            Assert.Equal("", info.Arguments);
        }
    }

    [Fact]
    public void OpenUrlGoesToTheEnginesLauncherAndRefusesNonAddresses()
    {
        using var host = new HeadlessHost();
        var warnings = new List<string>();
        host.Engine.Log.MessageReceived += (text, _, type) => { if (type == LogType.Warning) warnings.Add(text); };
        var launcher = new CapturingLauncher();
        host.Engine.GetService<ApplicationFacts>().UrlLauncher = launcher;

        ApplicationInfo.OpenUrl("https://example.com/en/eula/");
        ApplicationInfo.OpenUrl("--help");
        ApplicationInfo.OpenUrl("relative/page");
        ApplicationInfo.OpenUrl("file:///etc/passwd");
        Assert.Equal(new[] { "https://example.com/en/eula/" }, launcher.Opened);
        Assert.Equal(3, warnings.Count);
    }

    [Fact]
    public void DeviceIdIsASaltedHashOfTheMachineIdOrAKeptRandomId()
    {
        using var dir = new TempFolder();
        var machineId = dir.File("machine-id");
        File.WriteAllText(machineId, "0123456789abcdef0123456789abcdef\n");

        string IdWith(string machinePath, string dataFolder)
        {
            using var host = new HeadlessHost(dataFolder: dataFolder);
            var facts = host.Engine.GetService<ApplicationFacts>();
            facts.MachineIdPath = machinePath;
            return ApplicationInfo.DeviceId;
        }

        var fromMachine = IdWith(machineId, dir.File("data1"));
        Assert.Matches("^[0-9a-f]{64}$", fromMachine);
        Assert.DoesNotContain("0123456789abcdef", fromMachine);
        Assert.Equal(fromMachine, IdWith(machineId, dir.File("data2")));
        Assert.False(Directory.Exists(dir.File("data1")));

        var noMachine = dir.File("absent");
        var generated = IdWith(noMachine, dir.File("data3"));
        Assert.Matches("^[0-9a-f]{64}$", generated);
        Assert.NotEqual(fromMachine, generated);
        Assert.Equal(generated, IdWith(noMachine, dir.File("data3")));
        Assert.NotEqual(generated, IdWith(noMachine, dir.File("data4")));
    }

    [Fact]
    public void FactsAreSetPerEngine()
    {
        using var host = new HeadlessHost();
        var facts = host.Engine.GetService<ApplicationFacts>();
        Assert.Equal(host.DataFolder, ApplicationInfo.PersistentDataPath);
        Assert.Equal(OperatingSystem.IsLinux() ? RuntimePlatform.LinuxPlayer : ApplicationInfo.Platform, ApplicationInfo.Platform);
        Assert.False(ApplicationInfo.IsDevelopmentBuild);
        facts.Version = "1.2.3";
        facts.IsDevelopmentBuild = true;
        Assert.Equal("1.2.3", ApplicationInfo.Version);
        Assert.True(ApplicationInfo.IsDevelopmentBuild);

        Assert.False(SocialSdk.Current.IsInitialized);
        SocialSdk.Current.Init();
        Assert.True(SocialSdk.Current.IsInitialized);
        using var other = new HeadlessHost();
        Assert.False(SocialSdk.Current.IsInitialized);
        Assert.NotEqual("1.2.3", ApplicationInfo.Version);
    }

    [Fact]
    public void TheDataFolderLockAdmitsOneHolderAndIsFreeAgainOnceReleased()
    {
        using var dir = new TempFolder();
        var folder = Path.Combine(dir.Path, "new", "data");
        var lockFile = Path.Combine(folder, DataFolderLock.FileName);

        var first = DataFolderLock.TryAcquire(folder, out var none);
        Assert.NotNull(first);
        Assert.Equal("", none);
        Assert.Null(DataFolderLock.TryAcquire(folder + "/", out var error));
        Assert.Contains("already running", error);
        Assert.Contains(folder, error);

        first.Dispose();
        // The refused attempt left the holder's file as it was.
        Assert.Equal(Environment.ProcessId + "\n", File.ReadAllText(lockFile));
        using var second = DataFolderLock.TryAcquire(folder, out _);
        Assert.NotNull(second);
    }

    [Fact]
    public void TheDataFolderLockSaysWhyWhenTheFolderCannotBeMade()
    {
        using var dir = new TempFolder();
        var file = dir.File("occupied");
        File.WriteAllText(file, "");

        Assert.Null(DataFolderLock.TryAcquire(Path.Combine(file, "data"), out var error));
        Assert.Contains("cannot be locked", error);
    }

    [Fact]
    public void TheDataFolderLockNeverWritesThroughALinkInItsPlace()
    {
        using var dir = new TempFolder();
        var folder = dir.Folder("data");
        var victim = dir.File("victim");
        File.WriteAllText(victim, "not the game's");
        var lockFile = Path.Combine(folder, DataFolderLock.FileName);
        File.CreateSymbolicLink(lockFile, victim);

        using (var held = DataFolderLock.TryAcquire(folder, out var error))
        {
            Assert.True(held != null, error);
            Assert.Null(DataFolderLock.TryAcquire(folder, out _));
        }
        Assert.Equal("not the game's", File.ReadAllText(victim));
        Assert.Null(new FileInfo(lockFile).LinkTarget);
        Assert.Equal(Environment.ProcessId + "\n", File.ReadAllText(lockFile));
    }

    [SmallDiskFact]
    public void AFolderOnAReadOnlyDiskIsNotLockedButAdmitted()
    {
        using var disk = SmallDisk.Mount();
        var folder = Directory.CreateDirectory(Path.Combine(disk.Path, "data")).FullName;
        File.WriteAllText(Path.Combine(folder, DataFolderLock.FileName), "1\n"); // left by an earlier run
        disk.MakeReadOnly();

        using var held = DataFolderLock.TryAcquire(folder, out var error);
        Assert.True(held != null, error);
        Assert.True(held.ReadOnly);
        Assert.Equal("", error);
        Assert.Equal("1\n", File.ReadAllText(Path.Combine(folder, DataFolderLock.FileName)));
    }

    [SmallDiskFact]
    public void OnAFullDiskTheLockIsTakenAndLetGoWithoutAnError()
    {
        using var disk = SmallDisk.Mount();
        disk.Fill();

        var held = DataFolderLock.TryAcquire(disk.Path, out var error);
        Assert.True(held != null, error);
        Assert.False(held.ReadOnly);
        Assert.Null(DataFolderLock.TryAcquire(disk.Path, out _));
        held.Dispose();
        using var next = DataFolderLock.TryAcquire(disk.Path, out _);
        Assert.NotNull(next);
    }
}
