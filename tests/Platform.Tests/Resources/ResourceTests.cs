using Engine;
using Platform.Tests.Support;

namespace Platform.Tests.Resources;

// Folders of this project are namespaces too, and would hide these types.
using Resources = Engine.Resources;

public class ResourceTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly HeadlessHost _host = new();
    private readonly string _resources;

    // A 3 x 2 PNG header is all the store reads; the rest of the file stays encoded.
    private static readonly byte[] s_png =
    [
        0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R',
        0, 0, 0, 3, 0, 0, 0, 2, 8, 6, 0, 0, 0,
    ];

    public ResourceTests()
    {
        _resources = Path.Combine(_dir.Path, "resources");
        Directory.CreateDirectory(Path.Combine(_resources, "skins"));
        File.WriteAllText(Path.Combine(_resources, "config.json"), "{\"a\":1}");
        File.WriteAllText(Path.Combine(_resources, "notes.txt"), "\uFEFFplain");
        File.WriteAllText(Path.Combine(_resources, "both.json"), "json");
        File.WriteAllText(Path.Combine(_resources, "both.txt"), "txt");
        File.WriteAllBytes(Path.Combine(_resources, "skins", "red.png"), s_png);
        File.WriteAllText(Path.Combine(_resources, "skins", "fake.png"), "not a picture");
        File.WriteAllText(Path.Combine(_dir.Path, "secret.txt"), "outside");
        _host.Engine.GetService<ResourceStore>().Folder = _resources;
    }

    public void Dispose()
    {
        _host.Dispose();
        _dir.Dispose();
    }

    [Theory]
    [InlineData("config", "{\"a\":1}")]
    [InlineData("notes", "plain")]
    [InlineData("both", "json")]
    public void TextsAreFoundByNameWithoutExtension(string name, string expected)
    {
        var text = Resources.LoadText(name);
        Assert.NotNull(text);
        Assert.Equal(expected, text.Text);
        Assert.Equal(name, text.Name);
    }

    [Fact]
    public void TextNamesListAFolderOnceEachInOrderAndNothingOutside()
    {
        var levels = Path.Combine(_resources, "levels");
        Directory.CreateDirectory(Path.Combine(levels, "inner"));
        foreach (var file in new[] { "b.json", "a.txt", "b.txt", "c.png", "inner/d.json" }) File.WriteAllText(Path.Combine(levels, file), "x");

        Assert.Equal(["levels/a", "levels/b"], Resources.TextNames("levels"));
        Assert.All(Resources.TextNames("levels/"), n => Assert.NotNull(Resources.LoadText(n)));
        Assert.Empty(Resources.TextNames("skins"));
        Assert.Empty(Resources.TextNames("missing"));
        Assert.Empty(Resources.TextNames("levels/../.."));
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("config.json")]
    [InlineData("../secret")]
    [InlineData("skins/../../secret")]
    [InlineData("..\\secret")]
    [InlineData("/etc/hostname")]
    [InlineData("")]
    public void MissingOrEscapingNamesGiveNone(string name)
    {
        Assert.Null(Resources.LoadText(name));
        Assert.Null(Resources.LoadPicture(name));
        Assert.Empty(_host.UnhandledErrors);
    }

    [Fact]
    public void PicturesAreReadFromPngFiles()
    {
        var picture = Resources.LoadPicture("skins/red");
        Assert.NotNull(picture);
        Assert.Equal((3, 2), (picture.Width, picture.Height));
        Assert.Equal(s_png, picture.EncodedPng);
        Assert.Null(Resources.LoadPicture("skins/fake"));
    }

    [Fact]
    public void BackgroundLoadCompletesAtALaterFramesDrain()
    {
        var found = Resources.LoadTextAsync("config");
        var missing = Resources.LoadPictureAsync("skins/none");
        var picture = Resources.LoadPictureAsync("skins/red");
        var completions = new List<string>();
        found.Completed += r => completions.Add(r.Name);
        missing.Completed += r => completions.Add(r.Name);
        Background.Finish(found.Work, missing.Work, picture.Work);

        Assert.False(found.IsDone);
        Assert.Null(found.Asset);
        Assert.Empty(completions);

        _host.Frame();
        Assert.True(found.IsDone && missing.IsDone && picture.IsDone);
        Assert.Equal("{\"a\":1}", found.Asset?.Text);
        Assert.Null(missing.Asset);
        Assert.Equal(3, picture.Asset?.Width);
        Assert.Equal(new[] { "config", "skins/none" }, completions.Order());

        var late = false;
        found.Completed += _ => late = true;
        Assert.True(late);
    }

    [Fact]
    public void DefaultFolderIsBesideTheApplication()
    {
        using var host = new HeadlessHost();
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "resources"), host.Engine.GetService<ResourceStore>().Folder);
    }
}
