namespace Window.Tests;

/// <summary>The real executable under a virtual screen: the menu is the first scene and the meta scene opens by option.</summary>
public sealed class MenuEndToEndTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "menu-e2e-" + Guid.NewGuid().ToString("N"));

    private Png Shot(string scene, string name)
    {
        var shots = Path.Combine(_root, name);
        var args = new List<string> { "--width", "540", "--height", "960", "--frames", "30", "--screenshot-at", "30", "--screenshots", shots, "--DataFolder", Path.Combine(_root, "data-" + name) };
        if (scene.Length > 0) args.AddRange(["--scene", scene]);
        var result = GameProcess.Run(virtualScreen: true, args);
        Assert.True(result.ExitCode == 0, result.Error);
        return Png.Load(Path.Combine(shots, "frame-00030.png"));
    }

    [XvfbFact]
    public void Starts_on_the_main_menu_and_the_meta_scene_opens_by_option()
    {
        var menu = Shot("", "menu");
        var meta = Shot("BasicFeaturesDemoScene", "meta");
        Assert.True(menu.DistinctColours() > 50, "the menu shows its 3D set and buttons");
        Assert.True(meta.PixelsDifferentFrom(menu) > menu.Pixels.Length / 2, "the meta scene is a different screen");
    }

    public void Dispose()
    {
        if (Directory.Exists(_root)) Directory.Delete(_root, true);
    }
}
