using System.Numerics;
using System.Runtime.InteropServices;
using Engine;
using Game.Tests.Support;

namespace Game.Tests.Meta;

public class SettingsSafeAreaFpsTests
{
    private sealed class RecordingLauncher : IUrlLauncher
    {
        public readonly List<string> Opened = new();
        public void Open(string url) => Opened.Add(url);
    }

    [Fact]
    public void ScreenShakeToggleSavesOff()
    {
        using var scene = new MetaScene();
        scene.Tap(scene.Logic._settingsUIButton!);
        var shake = scene.Logic._settingsUi!._shake;
        Assert.Equal("ON", shake._buttonText!.Text);
        scene.Tap(shake._button!);
        Assert.Equal("OFF", shake._buttonText.Text);
        Assert.Equal("{\"SoundEnabled\":true,\"MusicEnabled\":true,\"VibroEnabled\":true,\"ShakeEnabled\":false}", Prefs.GetString("GameSettingsModel"));
    }

    [Fact]
    public void SoundToggleShowsAndSavesOffThenOn()
    {
        using var scene = new MetaScene();
        scene.Tap(scene.Logic._settingsUIButton!);
        var settings = scene.Logic._settingsUi!;
        var label = settings._sound._buttonText!;
        Assert.Equal("ON", label.Text);
        var face = settings._sound._button!.GetComponent<Image>()!;
        var onFace = face.Color;
        scene.Tap(settings._sound._button!);
        Assert.Equal("OFF", label.Text);
        Assert.NotEqual(onFace, face.Color);
        Assert.Equal("{\"SoundEnabled\":false,\"MusicEnabled\":true,\"VibroEnabled\":true,\"ShakeEnabled\":true}", Prefs.GetString("GameSettingsModel"));
        scene.Tap(settings._sound._button!);
        Assert.Equal("ON", label.Text);
        Assert.Equal(onFace, face.Color);
        Assert.Equal("{\"SoundEnabled\":true,\"MusicEnabled\":true,\"VibroEnabled\":true,\"ShakeEnabled\":true}", Prefs.GetString("GameSettingsModel"));
    }

    [Fact]
    public void EulaFlagSurvivesARestartAndTheAddressIsHandedOverWhole()
    {
        var folder = Path.Combine(Path.GetTempPath(), "meta-eula-" + Guid.NewGuid().ToString("N"));
        try
        {
            var launcher = new RecordingLauncher();
            using (var scene = new MetaScene(folder, settings: GameSettings.AllAt("http://127.0.0.1:9")))
            {
                scene.Host.Engine.GetService<ApplicationFacts>().UrlLauncher = launcher;
                Assert.False(EulaHelper.IsEulaOpened());
                scene.Tap(scene.Logic._settingsUIButton!);
                scene.Tap(scene.Logic._settingsUi!._eulaButton!);
                Assert.True(EulaHelper.IsEulaOpened());
            }
            Assert.Equal(["http://127.0.0.1:9/en/eula/"], launcher.Opened);
            using (new MetaScene(folder)) Assert.True(EulaHelper.IsEulaOpened());

            // The system launcher passes the address as the one argument of the opener, no shell.
            var start = SystemUrlLauncher.StartInfoFor("http://127.0.0.1:9/en/eula/?a=1&b=$(x)", OSPlatform.Linux);
            Assert.Equal(["http://127.0.0.1:9/en/eula/?a=1&b=$(x)"], start.ArgumentList);
            Assert.False(start.UseShellExecute);
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void SafeAreaAnchorsFollowTheDisplayAndAResizeRaisesOneResolutionChange()
    {
        using var host = new HeadlessHost();
        var screen = host.Engine.GetService<Screen>();
        screen.SetSafeArea(new Rect(0, 60, 1080, 1780));
        var first = BuildRoot("First");
        var second = BuildRoot("Second");
        host.Frame();
        Assert.Equal(new Vector2(0, 60f / 1920), first.AnchorMin);
        Assert.Equal(new Vector2(1, 1840f / 1920), first.AnchorMax);
        Assert.Equal(first.AnchorMax, second.AnchorMax);

        var changes = 0;
        SafeScreenHelper.onResolutionChange += () => changes++;
        screen.SetSafeArea(null);
        screen.SetSize(1920, 1080);
        host.RunFrames(3);
        Assert.True(SafeScreenHelper.isLandscape);
        Assert.Equal(1, changes);

        // The second helper takes over the watch when the first goes.
        GameObject.Destroy(first.Transform.Parent!.GameObject);
        host.Frame();
        screen.SetSize(1080, 1920);
        host.Frame();
        Assert.False(SafeScreenHelper.isLandscape);
        Assert.Equal(2, changes);
    }

    [Fact]
    public void TurningAPhoneRaisesOneOrientationChangeAndReAnchorsEveryRoot()
    {
        using var host = new HeadlessHost();
        host.Engine.GetService<ApplicationFacts>().Platform = RuntimePlatform.Android;
        var screen = host.Engine.GetService<Screen>();
        var first = BuildRoot("First");
        host.Frame();
        var turns = 0;
        SafeScreenHelper.onOrientationChange += () => turns++;

        screen.SetSize(1920, 1080);
        screen.SetSafeArea(new Rect(60, 0, 1800, 1080));
        // A helper made after the turn must not take the turned display as the last one seen.
        var late = BuildRoot("Late");
        host.RunFrames(3);
        Assert.Equal(1, turns);
        Assert.True(SafeScreenHelper.isLandscape);
        foreach (var safe in new[] { first, late })
        {
            Assert.Equal(new Vector2(60f / 1920, 0), safe.AnchorMin);
            Assert.Equal(new Vector2(1860f / 1920, 1), safe.AnchorMax);
        }
    }

    [Fact]
    public void WantedReferenceResolutionAndCameraReachEveryHelperOldAndNew()
    {
        using var host = new HeadlessHost();
        var first = BuildRoot("First").Transform.Parent!.GameObject.GetComponent<Canvas>()!;
        Assert.Equal(new Vector2(1080, 1920), SafeScreenHelper.GetReferenceResolution());
        Assert.Equal(new Vector2(1080, 1920), SafeScreenHelper.CanvasSize());
        Assert.Equal(new Vector2(1080, 1920), SafeScreenHelper.SafeAreaSize());

        SafeScreenHelper.SetAllReferenceResolutions(new Vector2(720, 1280));
        var camera = new GameObject("Camera").AddComponent<Camera>();
        SafeScreenHelper.SetAllCanvasCamera(camera);
        var second = BuildRoot("Second").Transform.Parent!.GameObject.GetComponent<Canvas>()!;
        Assert.All(new[] { first, second }, c =>
        {
            Assert.Equal(new Vector2(720, 1280), c.ReferenceResolution);
            Assert.Same(camera, c.WorldCamera);
        });

        // A root that has its own camera keeps it.
        var other = new GameObject("Other Camera").AddComponent<Camera>();
        SafeScreenHelper.SetAllCanvasCamera(other);
        Assert.Same(camera, first.WorldCamera);
    }

    private static RectTransform BuildRoot(string name)
    {
        var canvas = UiFactory.CreateCanvas(name);
        var safe = UiFactory.CreateStretched("Safe", canvas);
        canvas.GameObject.SetActive(false);
        canvas.GameObject.AddComponent<SafeScreenHelper>()._safeAreaTransform = safe;
        canvas.GameObject.SetActive(true);
        return safe;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ThreeQuickPressesSwitchTheFpsCounter(bool development)
    {
        using var host = new HeadlessHost();
        host.Engine.GetService<ApplicationFacts>().IsDevelopmentBuild = development;
        var gui = host.Engine.GetService<ImmediateGui>();
        var counter = new GameObject("FPS").AddComponent<FPSCounter>();
        host.RunFor(TimeSpan.FromSeconds(1.5));
        Assert.Equal(development, counter.IsShowFPS);
        Assert.InRange(counter.CalculatedFPS, 58, 62);

        Assert.Equal(development ? ["FPS:" + counter.CalculatedFPS] : [], gui.Labels.Select(l => l.Text));

        for (var i = 0; i < 3; i++) host.Tap(new Vector2(10, 10));
        Assert.Equal(!development, counter.IsShowFPS);
        host.Frame();
        Assert.Equal(development ? [] : ["FPS:" + counter.CalculatedFPS], gui.Labels.Select(l => l.Text));
        Assert.All(gui.Labels, l => Assert.Equal(new Rect(0, 0, 10, 10), l.ScreenRect));
        host.RunFor(TimeSpan.FromSeconds(1.2));
        for (var i = 0; i < 3; i++) host.Tap(new Vector2(10, 10));
        Assert.Equal(development, counter.IsShowFPS);

        // Presses further apart than a second never switch it.
        for (var i = 0; i < 4; i++)
        {
            host.Tap(new Vector2(10, 10));
            host.RunFor(TimeSpan.FromSeconds(1.1));
        }
        Assert.Equal(development, counter.IsShowFPS);
    }
}
