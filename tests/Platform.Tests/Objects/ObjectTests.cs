/*
 * Pins down the life of game objects: delayed and immediate destruction, survival across scene
 * loads, lookup by type, and copying of templates. Each test opens a host first and then works
 * through the static GameObject calls, stepping frames where an effect is deferred. Holder and
 * Marker are the components put on the objects; Holder also notes what it could see when Awake
 * ran, which lets the copying tests check order as well as results.
 */
using System.Numerics;
using Engine;
using Platform.Tests.Support;

namespace Platform.Tests.Objects;

public class ObjectTests
{
    /// <summary>
    /// Has one field for each kind of value the copy test follows: an object, a component, a list,
    /// an array and a delegate.
    /// </summary>
    private sealed class Holder : Component
    {
        public GameObject? Other;
        public Holder? Peer;
        public List<Component> Parts = new();
        public Transform[] Marks = Array.Empty<Transform>();
        public Action? Handler;
        public string SeenInAwake = "";

        /// <summary>
        /// Records name and world position at the moment of the call, so a wrong order of naming,
        /// placing and waking shows in the text. An empty string means Awake has not run.
        /// </summary>
        protected internal override void Awake() => SeenInAwake = $"{Name}@{Transform.Position}";
    }

    private sealed class Marker : Component { }

    [Fact]
    public void DestroyWithDelayHappensAtTheFirstFrameEndPastTheDelay()
    {
        using var host = new HeadlessHost { FrameDuration = TimeSpan.FromSeconds(0.1) };
        var go = new GameObject("late");
        var comp = new GameObject("comp").AddComponent<Marker>();
        // Frames last 0.1 s, so their ends fall at 0.1, 0.2 and 0.3 s. The 0.25 s delay is not
        // over after the second frame and is over after the third. The component destroyed without
        // delay goes at the first frame end and leaves its object alive.
        GameObject.Destroy(go, 0.25f);
        GameObject.Destroy(comp);
        host.Frame();
        Assert.True(comp.IsDestroyed);
        Assert.Null(comp.GameObject.GetComponent<Marker>());
        Assert.False(comp.GameObject.IsDestroyed);
        host.Frame();
        Assert.False(go.IsDestroyed);
        host.Frame();
        Assert.True(go.IsDestroyed);
        Assert.DoesNotContain(go, host.Engine.Objects.All);
    }

    [Fact]
    public void DestroyTakesChildrenAndDestroyImmediateActsAtOnce()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform);
        GameObject.Destroy(parent);
        // Without a delay Destroy still waits for the frame end, for the child as for the parent.
        Assert.False(child.IsDestroyed);
        host.Frame();
        Assert.True(child.IsDestroyed);

        var now = new GameObject("now");
        GameObject.DestroyImmediate(now);
        Assert.True(now.IsDestroyed);
    }

    [Fact]
    public void SceneLoadKeepsOnlyObjectsMarkedToSurvive()
    {
        using var host = new HeadlessHost();
        GameObject? built = null;
        host.Scene("one", _ => built = new GameObject("scene-one-object"));
        host.Scene("two", _ => new GameObject("scene-two-object"));
        host.LoadScene("one");
        var keeper = new GameObject("keeper");
        var keeperChild = new GameObject("keeper-child");
        keeperChild.Transform.SetParent(keeper.Transform);
        // Marking the child is enough to keep its parent too: survival is decided for the whole
        // tree, not for the marked object alone.
        GameObject.DontDestroyOnLoad(keeperChild);
        var plain = new GameObject("plain");

        // The load is requested from inside a running update, and a single Frame call must both
        // run that update and finish the switch to scene two.
        Recorder.InNextUpdate(() => host.Engine.Scenes.LoadScene("two"));
        Assert.NotNull(built);
        host.Frame();
        Assert.Equal("two", host.Engine.Scenes.ActiveScene);
        Assert.True(plain.IsDestroyed);
        Assert.True(built.IsDestroyed);
        Assert.False(keeper.IsDestroyed);
        Assert.False(keeperChild.IsDestroyed);
        // Survivors keep their order and come before what the new scene builds.
        Assert.Equal(new[] { "keeper", "keeper-child", "scene-two-object" }, host.Engine.Objects.All.Select(o => o.Name));
    }

    [Fact]
    public void FindObjectOfTypeSkipsInactiveUnlessAsked()
    {
        using var host = new HeadlessHost();
        var hidden = new GameObject("hidden");
        hidden.SetActive(false);
        var h = hidden.AddComponent<Marker>();
        Assert.Null(GameObject.FindObjectOfType<Marker>());
        Assert.Same(h, GameObject.FindObjectOfType<Marker>(includeInactive: true));
        var shown = new GameObject("shown").AddComponent<Marker>();
        Assert.Same(shown, GameObject.FindObjectOfType<Marker>());
        // With inactive ones included, results come in creation order, the hidden marker first.
        Assert.Equal(new[] { h, shown }, GameObject.FindObjectsOfType<Marker>(includeInactive: true));
        GameObject.Destroy(shown.GameObject);
        host.Frame();
        Assert.Null(GameObject.FindObjectOfType<Marker>());
    }

    [Fact]
    public void InstantiateCopiesTemplateAndPointsInnerReferencesAtTheCopy()
    {
        using var host = new HeadlessHost();
        var outside = new GameObject("outside");
        var template = GameObject.CreateTemplate("enemy");
        var gun = GameObject.CreateTemplate("gun");
        gun.Transform.SetParent(template.Transform, false);
        gun.Transform.LocalPosition = new Vector3(0, 1, 0);
        var holder = template.AddComponent<Holder>();
        var peer = gun.AddComponent<Holder>();
        holder.Other = gun;
        holder.Peer = peer;
        holder.Parts.Add(peer);
        holder.Parts.Add(outside.Transform);
        holder.Marks = new[] { gun.Transform };
        holder.Handler = () => { };
        peer.Other = outside;
        // Components on a template do not wake, even after the template is fully set up. Only
        // copies do, which the last assertion of this test confirms.
        Assert.Equal("", holder.SeenInAwake);

        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var copy = GameObject.Instantiate(holder, new Vector3(5, 0, 0), rotation);
        var copyGun = copy.Transform.GetChild(0).GameObject;

        Assert.NotSame(holder, copy);
        Assert.Equal("enemy(Clone)", copy.Name);
        Assert.False(copy.GameObject.IsTemplate);
        // References into the template's own tree are redirected to the matching part of the copy,
        // also inside lists and arrays, while references to outside objects stay as they are. The
        // containers themselves are new, so changing the copy's list leaves the template's alone.
        // The delegate is not carried over.
        Assert.Same(copyGun, copy.Other);
        Assert.Same(copyGun.GetComponent<Holder>(), copy.Peer);
        Assert.Same(copy.Peer, copy.Parts[0]);
        Assert.Same(outside.Transform, copy.Parts[1]);
        Assert.NotSame(holder.Parts, copy.Parts);
        Assert.Same(copyGun.Transform, copy.Marks[0]);
        Assert.Same(gun.Transform, holder.Marks[0]);
        Assert.Null(copy.Handler);
        Assert.Same(outside, copy.Peer!.Other);
        Assert.Equal("enemy(Clone)@<5, 0, 0>", copy.SeenInAwake);
        // The gun sits at local (0, 1, 0). A quarter turn about Y leaves that offset unchanged, so
        // it lands at (5, 0, 0) + (0, 1, 0).
        Assert.True(Vector3.Distance(new Vector3(5, 1, 0), copyGun.Transform.Position) < 1e-5f);
        Assert.Contains(copy.GameObject, host.Engine.Objects.All);
        Assert.Empty(holder.SeenInAwake);
    }

    [Fact]
    public void InstantiateUnderParentKeepsLocalPlacementAndAwakesAfterPlacement()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var template = GameObject.CreateTemplate("item");
        template.Transform.LocalPosition = new Vector3(1, 2, 3);
        template.AddComponent<Holder>();

        var copy = GameObject.Instantiate(template, parent.Transform);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.LocalPosition);
        // Awake already sees the parent's offset: (10, 0, 0) + (1, 2, 3) = (11, 2, 3).
        Assert.Equal("item(Clone)@<11, 2, 3>", copy.GetComponent<Holder>()!.SeenInAwake);

        parent.SetActive(false);
        var hidden = GameObject.Instantiate(template, parent.Transform);
        // Under an inactive parent the copy is placed but not woken; Awake waits until the parent
        // is activated.
        Assert.Equal("", hidden.GetComponent<Holder>()!.SeenInAwake);
        parent.SetActive(true);
        Assert.Equal("item(Clone)@<11, 2, 3>", hidden.GetComponent<Holder>()!.SeenInAwake);
    }
}
