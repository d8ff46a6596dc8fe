using System.Numerics;
using Engine;

namespace Platform.Tests.Input;

/// <summary>Writes down every pointer event it gets, as "kind@x,y" or "kind+dx,dy" for drags.</summary>
public sealed class PointerRecorder : Component,
    IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public List<string> Events { get; } = new();
    public Vector2 DragSum;

    public void OnPointerDown(PointerEventData d) => Events.Add($"down@{d.Position.X},{d.Position.Y}");
    public void OnPointerUp(PointerEventData d) => Events.Add($"up@{d.Position.X},{d.Position.Y}");
    public void OnPointerClick(PointerEventData d) => Events.Add("click");
    public void OnBeginDrag(PointerEventData d) => Events.Add($"begin@{d.Position.X},{d.Position.Y}");
    public void OnDrag(PointerEventData d)
    {
        DragSum += d.Delta;
        Events.Add($"drag+{d.Delta.X},{d.Delta.Y}");
    }
    public void OnEndDrag(PointerEventData d) => Events.Add($"end@{d.Position.X},{d.Position.Y}");
}

/// <summary>Counts drags and keeps nothing, so the bytes of a drag frame are the routing's own.</summary>
public sealed class DragCounter : Component, IDragHandler
{
    public int Drags;
    public void OnDrag(PointerEventData d) => Drags++;
}

public class PointerRoutingTests
{
    private static readonly Vector2 Centre = new(540, 960);

    private static (Button Button, List<string> Clicks) MakeButton(Component parent, string name, Vector2 at, Vector2 size, List<string>? log = null)
    {
        log ??= new List<string>();
        var b = UiFactory.CreateButton(name, parent, at, size);
        b.OnClick.AddListener(() => log.Add(name));
        return (b, log);
    }

    [Fact]
    public void TheTopmostElementTakesTheClick()
    {
        using var host = new HeadlessHost();
        var clicks = new List<string>();
        var front = UiFactory.CreateCanvas("Front", sortingOrder: 2);
        var back = UiFactory.CreateCanvas("Back", sortingOrder: 1);
        MakeButton(back, "A", new(-50, 0), new(200, 200), clicks);
        MakeButton(back, "B", new(50, 0), new(200, 200), clicks);
        MakeButton(front, "Front", new(0, 400), new(200, 200), clicks);
        MakeButton(back, "UnderFront", new(0, 400), new(200, 200), clicks);

        host.Tap(Centre + new Vector2(-120, 0));
        host.Tap(Centre);
        host.Tap(Centre + new Vector2(120, 0));
        host.Tap(Centre + new Vector2(0, 400));
        host.Tap(new Vector2(10, 10));

        Assert.Equal(new[] { "A", "B", "B", "Front" }, clicks);
    }

    public static TheoryData<string, Action<GameObject>, string?> Coverings => new()
    {
        { "nothing over the button", _ => { }, "Under" },
        { "active blocker", o => o.AddComponent<InputBlocker>(), null },
        { "inactive blocker", o => { o.AddComponent<InputBlocker>(); o.SetActive(false); }, "Under" },
        { "blocker limited to a rectangle elsewhere", o => { o.AddComponent<InputBlocker>().CoversScreen = false; o.GetComponent<RectTransform>()!.AnchoredPosition = new(400, 0); }, "Under" },
        { "blocker limited to its rectangle", o => o.AddComponent<InputBlocker>().CoversScreen = false, null },
        { "button over it", o => { o.AddComponent<Image>(); o.AddComponent<Button>(); }, "Over" },
        { "non-interactable button over it", o => { o.AddComponent<Image>(); o.AddComponent<Button>().Interactable = false; }, null },
        { "disabled button over it", o => { o.AddComponent<Image>(); o.AddComponent<Button>().Enabled = false; }, null },
        { "image that ignores the pointer", o => o.AddComponent<Image>().RaycastTarget = false, "Under" },
        { "label over it", o => o.AddComponent<Label>(), "Under" },
        { "group alpha 0 over a button", o => { o.AddComponent<Image>(); o.AddComponent<Button>(); o.AddComponent<CanvasGroup>().Alpha = 0; }, "Over" },
        { "group not blocking raycasts", o => { o.AddComponent<Image>(); o.AddComponent<Button>(); o.AddComponent<CanvasGroup>().BlocksRaycasts = false; }, "Under" },
        { "group not interactable", o => { o.AddComponent<Image>(); o.AddComponent<Button>(); o.AddComponent<CanvasGroup>().Interactable = false; }, null },
    };

    [Theory]
    [MemberData(nameof(Coverings))]
    public void WhatCoversAButtonDecidesWhoGetsTheTap(string name, Action<GameObject> cover, string? expected)
    {
        using var host = new HeadlessHost();
        var canvas = UiFactory.CreateCanvas("Canvas");
        var clicks = new List<string>();
        MakeButton(canvas, "Under", Vector2.Zero, new(300, 300), clicks);
        var over = UiFactory.CreateRect(name, canvas, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(300, 300));
        cover(over.GameObject);
        over.GameObject.GetComponent<Button>()?.OnClick.AddListener(() => clicks.Add("Over"));

        host.Tap(Centre);

        Assert.Equal(expected == null ? Array.Empty<string>() : new[] { expected }, clicks);
    }

    [Fact]
    public void AGroupThatIsNotInteractableSilencesButtonsDeepInside()
    {
        using var host = new HeadlessHost();
        var canvas = UiFactory.CreateCanvas("Canvas");
        var screen = UiFactory.CreateStretched("Screen", canvas);
        var group = screen.GameObject.AddComponent<CanvasGroup>();
        var panel = UiFactory.CreateStretched("Panel", screen);
        var (button, clicks) = MakeButton(panel, "Deep", Vector2.Zero, new(100, 100));

        group.Interactable = false;
        host.Tap(Centre);
        Assert.False(button.IsInteractable());
        group.Interactable = true;
        host.Tap(Centre);
        Assert.Equal(new[] { "Deep" }, clicks);
    }

    [Fact]
    public void EventsBubbleFromAChildGraphicToTheButton()
    {
        using var host = new HeadlessHost();
        var canvas = UiFactory.CreateCanvas("Canvas");
        var (button, clicks) = MakeButton(canvas, "Play", Vector2.Zero, new(300, 100));
        var icon = UiFactory.CreateRect("Icon", button, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(50, 50));
        icon.GameObject.AddComponent<Image>();

        host.PointerDown(Centre);
        Assert.True(button.IsPressed);
        host.PointerUp(Centre);
        Assert.False(button.IsPressed);
        Assert.Equal(new[] { "Play" }, clicks);
    }

    [Fact]
    public void AClickNeedsTheReleaseOverTheSameElement()
    {
        using var host = new HeadlessHost();
        var canvas = UiFactory.CreateCanvas("Canvas");
        var clicks = new List<string>();
        var (a, _) = MakeButton(canvas, "A", new(-200, 0), new(100, 100), clicks);
        MakeButton(canvas, "B", new(200, 0), new(100, 100), clicks);
        var atA = Centre + new Vector2(-200, 0);
        var atB = Centre + new Vector2(200, 0);

        host.PointerDown(atA);
        host.PointerMove(atB);
        host.PointerUp(atB);
        Assert.Empty(clicks);
        Assert.False(a.IsPressed);

        // Leaving and coming back before the release still clicks.
        host.PointerDown(atA);
        host.PointerMove(atB);
        host.PointerMove(atA);
        host.PointerUp(atA);
        Assert.Equal(new[] { "A" }, clicks);
    }

    [Fact]
    public void AHeldDragMakesNoGarbage()
    {
        using var host = new HeadlessHost();
        var canvas = UiFactory.CreateCanvas("Canvas");
        var area = UiFactory.CreateStretched("DragArea", canvas);
        area.GameObject.AddComponent<Image>().Color = Color.Clear;
        var counter = area.GameObject.AddComponent<DragCounter>();
        host.PointerDown(new(100, 100));
        // Past the threshold and a few frames on, so what is made once is made.
        for (var i = 1; i <= 10; i++) host.PointerMove(new(100 + 20 * i, 100));

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 1; i <= 100; i++) host.PointerMove(new(300, 100 + 5 * i));
        var made = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(110, counter.Drags);
        Assert.Equal(0, made);
    }

    [Fact]
    public void DragsBeginPastTheThresholdAndTheirDeltasAddUpToTheWayTravelled()
    {
        using var host = new HeadlessHost();
        var canvas = UiFactory.CreateCanvas("Canvas");
        var area = UiFactory.CreateStretched("DragArea", canvas);
        area.GameObject.AddComponent<Image>().Color = Color.Clear;
        var rec = area.GameObject.AddComponent<PointerRecorder>();
        Assert.Equal(10f, host.Pointer().Router.DragThreshold);

        // Under the threshold: a press and a release, no drag.
        host.Drag(new(100, 100), new(109, 100), 3);
        Assert.Equal(new[] { "down@100,100", "up@109,100", "click" }, rec.Events);

        rec.Events.Clear();
        host.Drag(new(100, 100), new(200, 140), 4);
        Assert.Equal(new[]
        {
            "down@100,100", "begin@125,110", "drag+25,10", "drag+25,10", "drag+25,10", "drag+25,10",
            "up@200,140", "click", "end@200,140",
        }, rec.Events);
        Assert.Equal(new Vector2(100, 40), rec.DragSum);

        // The first drag counts from the press, even when earlier moves stayed under the threshold.
        rec.Events.Clear();
        rec.DragSum = Vector2.Zero;
        host.PointerDown(new(300, 300));
        host.PointerMove(new(305, 300));
        host.PointerMove(new(320, 300));
        host.PointerUp(new(320, 300));
        Assert.Equal(new[] { "down@300,300", "begin@320,300", "drag+20,0", "up@320,300", "click", "end@320,300" }, rec.Events);
    }

    [Fact]
    public void ADragTakenByAnotherObjectCancelsTheButtonPress()
    {
        using var host = new HeadlessHost();
        var canvas = UiFactory.CreateCanvas("Canvas");
        var panel = UiFactory.CreateStretched("Panel", canvas);
        panel.GameObject.AddComponent<Image>();
        var rec = panel.GameObject.AddComponent<PointerRecorder>();
        var (button, clicks) = MakeButton(panel, "Item", Vector2.Zero, new(300, 300));

        host.Drag(Centre, Centre + new Vector2(0, 100), 2);

        Assert.Empty(clicks);
        Assert.False(button.IsPressed);
        Assert.Equal(new[] { "begin@540,1010", "drag+0,50", "drag+0,50", "end@540,1060" }, rec.Events);
    }

    [Fact]
    public void PointerStateAnswersPerFrame()
    {
        using var host = new HeadlessHost();
        var pointer = host.Pointer();
        pointer.Press(new(10, 20));
        Assert.False(pointer.IsPressed); // applied in the next frame's input phase
        host.Frame();
        Assert.True(pointer.IsPressed && pointer.PressedThisFrame && !pointer.ReleasedThisFrame);
        Assert.Equal(new Vector2(10, 20), pointer.Position);
        host.PointerMove(new(30, 40));
        Assert.True(pointer.IsPressed);
        Assert.False(pointer.PressedThisFrame);
        Assert.Equal(new Vector2(30, 40), pointer.Position);

        // A second press while pressed is ignored; release and press again within one frame both count.
        pointer.Press(new(1, 1));
        pointer.Release(new(50, 60));
        pointer.Press(new(70, 80));
        host.Frame();
        Assert.True(pointer.PressedThisFrame && pointer.ReleasedThisFrame && pointer.IsPressed);
        Assert.Equal(new Vector2(70, 80), pointer.Position);
        Assert.Equal(3, pointer.FrameSamples.Count);
        host.PointerUp(new(70, 80));
        Assert.True(pointer.ReleasedThisFrame && !pointer.IsPressed);
        host.Frame();
        Assert.False(pointer.ReleasedThisFrame);
    }

    [Fact]
    public void ComponentsReadThePressInTheirUpdate()
    {
        using var host = new HeadlessHost();
        var counter = new GameObject("Taps").AddComponent<TapCounter>();
        host.Tap(new(5, 5));
        host.Tap(new(5, 5));
        host.RunFrames(3);
        Assert.Equal(2, counter.Presses);
    }

    private sealed class TapCounter : Component
    {
        public int Presses;
        protected internal override void Update()
        {
            if (PointerInput.Current.PressedThisFrame) Presses++;
        }
    }

    [Fact]
    public void AFailingListenerIsReportedAndLaterEventsStillArrive()
    {
        using var host = new HeadlessHost();
        var canvas = UiFactory.CreateCanvas("Canvas");
        var (button, clicks) = MakeButton(canvas, "Ok", Vector2.Zero, new(100, 100));
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.OnClick.AddListener(() => clicks.Add("after"));

        host.Tap(Centre);
        host.Tap(Centre);

        Assert.Equal(2, host.UnhandledErrors.Count);
        Assert.Equal(new[] { "Ok", "Ok" }, clicks);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void ListenersAreRemovedOneByOneOrAllAndCopiesStartWithout()
    {
        using var host = new HeadlessHost();
        var canvas = UiFactory.CreateCanvas("Canvas");
        var (button, clicks) = MakeButton(canvas, "Next", Vector2.Zero, new(100, 100));
        Action twice = () => clicks.Add("extra");
        button.OnClick.AddListener(twice);
        button.OnClick.AddListener(twice);
        button.OnClick.RemoveListener(twice);
        host.Tap(Centre);
        Assert.Equal(new[] { "Next", "extra" }, clicks);

        var copy = GameObject.Instantiate(button, canvas.Transform);
        Assert.Equal(0, copy.OnClick.ListenerCount);
        copy.OnClick.AddListener(() => clicks.Add("copy"));
        Assert.Equal(2, button.OnClick.ListenerCount);

        button.OnClick.RemoveAllListeners();
        clicks.Clear();
        host.Tap(Centre); // the copy is on top
        Assert.Equal(new[] { "copy" }, clicks);
    }
}
