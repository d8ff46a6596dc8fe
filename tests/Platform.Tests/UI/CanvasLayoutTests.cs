using System.Numerics;
using Engine;

namespace Platform.Tests.UI;

public class CanvasLayoutTests
{
    [Theory]
    [InlineData(1080, 1920, 0.5f, 1f)]
    [InlineData(540, 960, 0.5f, 0.5f)]
    [InlineData(1080, 2400, 0f, 1f)]
    [InlineData(1080, 2400, 1f, 1.25f)]
    [InlineData(1080, 2400, 0.5f, 1.118034f)]
    [InlineData(1920, 1080, 0.5f, 1f)]
    [InlineData(1920, 1080, 0f, 1.7777778f)]
    public void CanvasScalesFromTheReferenceResolution(int width, int height, float match, float expectedScale)
    {
        using var host = new HeadlessHost();
        host.Engine.GetService<Screen>().SetSize(width, height);
        var canvas = UiFactory.CreateCanvas("Canvas");
        canvas.MatchWidthOrHeight = match;

        Assert.Equal(expectedScale, canvas.ScaleFactor, 4);
        Assert.Equal(width / expectedScale, canvas.Size.X, 2);
        Assert.Equal(height / expectedScale, canvas.Size.Y, 2);
        var root = canvas.GetComponent<RectTransform>()!; // a canvas brings its own rectangle
        Assert.Equal(canvas.Size, root.Size);
        Assert.Equal(new Rect(0, 0, width, height), root.ScreenRect);
    }

    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Layouts => new()
    {
        { "centre point", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(200, 100), new Rect(440, 910, 200, 100) },
        { "bottom-left point", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 20), new(100, 50), new Rect(10, 20, 100, 50) },
        { "top-right point", Vector2.One, Vector2.One, Vector2.One, new(-10, -10), new(100, 100), new Rect(970, 1810, 100, 100) },
        { "pivot off centre", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0f, 1f), Vector2.Zero, new(100, 100), new Rect(540, 860, 100, 100) },
        { "full stretch with margin", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-40, -40), new Rect(20, 20, 1040, 1880) },
        { "bottom bar", Vector2.Zero, new(1, 0), new(0.5f, 0f), new(0, 30), new(0, 150), new Rect(0, 30, 1080, 150) },
        { "right half", new(0.5f, 0), Vector2.One, new(0.5f, 0.5f), new(10, 0), Vector2.Zero, new Rect(550, 0, 540, 1920) },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void RectanglesFollowAnchorsPivotAndSize(string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size, Rect expected)
    {
        using var host = new HeadlessHost();
        var canvas = UiFactory.CreateCanvas("Canvas");
        var rt = UiFactory.CreateRect(name, canvas, anchorMin, anchorMax, position, size, pivot);

        AssertRect(expected, rt.CanvasRect);
        AssertRect(expected, rt.ScreenRect);
        Assert.Equal(expected.Size, rt.Size);

        // Half the pixels: same canvas layout, every pixel rectangle halved.
        host.Engine.GetService<Screen>().SetSize(540, 960);
        AssertRect(expected, rt.CanvasRect);
        AssertRect(new Rect(expected.X / 2, expected.Y / 2, expected.Width / 2, expected.Height / 2), rt.ScreenRect);
    }

    [Fact]
    public void ChildrenAreLaidOutInTheirParentThroughTheTransformHierarchy()
    {
        using var host = new HeadlessHost();
        var canvas = UiFactory.CreateCanvas("Canvas");
        var panel = UiFactory.CreateRect("Panel", canvas, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(200, 200));
        // A plain object between them passes the panel's area through.
        var holder = new GameObject("Holder");
        holder.Transform.SetParent(panel.Transform, false);
        var inner = UiFactory.CreateRect("Inner", holder.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, new(-20, -20));
        var corner = UiFactory.CreateRect("Corner", inner, Vector2.One, Vector2.One, Vector2.Zero, new(10, 10), Vector2.One);

        AssertRect(new Rect(440, 860, 200, 200), panel.CanvasRect);
        AssertRect(new Rect(450, 870, 180, 180), inner.CanvasRect);
        AssertRect(new Rect(620, 1040, 10, 10), corner.CanvasRect);
        Assert.Same(panel, holder.Transform.Children[0].GetComponent<RectTransform>()!.ParentRect);

        // Scaling the panel about its pivot scales what it holds; a local offset moves it.
        panel.Transform.LocalScale = new Vector3(2, 2, 1);
        AssertRect(new Rect(340, 760, 400, 400), panel.CanvasRect);
        AssertRect(new Rect(360, 780, 360, 360), inner.CanvasRect);
        panel.Transform.LocalScale = Vector3.One;
        panel.Transform.LocalPosition = new Vector3(5, -5, 0);
        AssertRect(new Rect(445, 855, 200, 200), panel.CanvasRect);
    }

    [Fact]
    public void ScreenResizeChangesTheLayoutAndWhereTapsLand()
    {
        using var host = new HeadlessHost();
        var screen = host.Engine.GetService<Screen>();
        var canvas = UiFactory.CreateCanvas("Canvas");
        var rt = UiFactory.CreateRect("Close", canvas, Vector2.One, Vector2.One, new(-10, -10), new(100, 100), Vector2.One);
        rt.GameObject.AddComponent<Image>();
        var clicks = 0;
        rt.GameObject.AddComponent<Button>().OnClick.AddListener(() => clicks++);

        AssertRect(new Rect(970, 1810, 100, 100), rt.ScreenRect);
        screen.SetSize(1920, 1080);
        AssertRect(new Rect(1810, 970, 100, 100), rt.ScreenRect);
        Assert.Equal(new Vector2(1920, 1080), canvas.Size);

        host.Tap(new Vector2(1000, 1850));
        Assert.Equal(0, clicks);
        host.Tap(new Vector2(1860, 1020));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void DrawItemsComeBackToFrontWithGroupAlphaAndButtonTint()
    {
        using var host = new HeadlessHost();
        var top = UiFactory.CreateCanvas("Top", sortingOrder: 5);
        var bottom = UiFactory.CreateCanvas("Bottom", sortingOrder: 0);
        var group = UiFactory.CreateStretched("Group", bottom);
        group.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = UiFactory.CreateStretched("InnerGroup", group);
        inner.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var faded = inner.GameObject.AddComponent<Image>();
        faded.Color = Color.Red.WithAlpha(0.8f);
        var label = UiFactory.CreateStretched("Text", bottom).GameObject.AddComponent<Label>();
        label.FontSize = 50;
        var button = UiFactory.CreateButton("Off", top, Vector2.Zero, new(100, 100));
        button.Interactable = false;
        var hidden = UiFactory.CreateStretched("Hidden", top);
        hidden.GameObject.AddComponent<Image>();
        hidden.GameObject.SetActive(false);
        host.Engine.GetService<Screen>().SetSize(540, 960);

        var items = UiTree.CollectDrawItems(host.Engine);

        Assert.Equal(new Graphic[] { faded, label, button.GetComponent<Image>()! }, items.Select(i => i.Graphic));
        Assert.Equal(0.2f, items[0].Color.A, 5);
        Assert.Equal(1f, items[0].Color.R);
        Assert.Equal(new Rect(0, 0, 540, 960), items[0].ScreenRect);
        Assert.Equal(25f, label.FontSize * items[1].Scale, 3);
        Assert.Equal(new Color(UiTree.PressedTint, UiTree.PressedTint, UiTree.PressedTint, UiTree.DisabledAlpha), items[2].Color);
        Assert.Equal(5, items[2].SortingOrder);
    }

    [Fact]
    public void ASafeAreaRectangleKeepsItsContentsOutOfTheNotch()
    {
        using var host = new HeadlessHost();
        var screen = host.Engine.GetService<Screen>();
        screen.SetSize(1080, 2340);
        screen.SetSafeArea(new Rect(0, 60, 1080, 2180));
        var canvas = UiFactory.CreateCanvas("Canvas");
        var safe = UiFactory.CreateStretched("Safe", canvas);
        var topBar = UiFactory.CreateRect("TopBar", safe, new(0, 1), Vector2.One, Vector2.Zero, new(0, 100), new(0.5f, 1));

        safe.AnchorToScreenArea(screen.SafeArea, canvas.PixelRect.Size);

        Assert.Equal(new Vector2(0, 60f / 2340), safe.AnchorMin);
        AssertRect(screen.SafeArea, safe.ScreenRect);
        var s = canvas.ScaleFactor;
        AssertRect(new Rect(0, 2240 - 100 * s, 1080, 100 * s), topBar.ScreenRect);
    }

    [Theory]
    [InlineData(ImageType.Simple, FillMethod.Horizontal, 0.25f, 0, 0, 100, 40)]
    [InlineData(ImageType.Filled, FillMethod.Horizontal, 0.25f, 0, 0, 25, 40)]
    [InlineData(ImageType.Filled, FillMethod.Vertical, 0.25f, 0, 0, 100, 10)]
    [InlineData(ImageType.Filled, FillMethod.Horizontal, 7f, 0, 0, 100, 40)]
    [InlineData(ImageType.Filled, FillMethod.Horizontal, -1f, 0, 0, 0, 40)]
    public void FilledImagesCoverTheirFraction(ImageType type, FillMethod method, float amount, float x, float y, float w, float h)
    {
        using var host = new HeadlessHost();
        var image = new GameObject("Bar").AddComponent<Image>();
        image.Type = type;
        image.FillMethod = method;
        image.FillAmount = amount;
        Assert.InRange(image.FillAmount, 0f, 1f);
        Assert.Equal(new Rect(x, y, w, h), image.FilledPart(new Rect(0, 0, 100, 40)));
    }

    internal static void AssertRect(Rect expected, Rect actual)
    {
        const int precision = 3;
        Assert.Equal(expected.X, actual.X, precision);
        Assert.Equal(expected.Y, actual.Y, precision);
        Assert.Equal(expected.Width, actual.Width, precision);
        Assert.Equal(expected.Height, actual.Height, precision);
    }

    [Fact]
    public void RootCanvasesComeBySortingOrderThenCreationOrder()
    {
        using var host = new HeadlessHost();
        var late = UiFactory.CreateCanvas("Late", 3);
        var firstZero = UiFactory.CreateCanvas("FirstZero");
        var early = UiFactory.CreateCanvas("Early", -2);
        var secondZero = UiFactory.CreateCanvas("SecondZero");
        var thirdZero = UiFactory.CreateCanvas("ThirdZero");
        UiFactory.CreateCanvas("Off", 1).Enabled = false;

        Assert.Equal([early, firstZero, secondZero, thirdZero, late], UiTree.RootCanvases(host.Engine));
    }
}
