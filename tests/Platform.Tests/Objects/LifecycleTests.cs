using Engine;
using Platform.Tests.Support;

namespace Platform.Tests.Objects;

public class LifecycleTests
{
    [Fact]
    public void CallsComeInLifecycleOrderAcrossFrames()
    {
        using var host = new HeadlessHost();
        var journal = Recorder.Ambient = new List<string>();
        var go = new GameObject("a");
        go.AddComponent<Recorder>();
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, journal);

        host.Frame();
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate" }, journal);

        journal.Clear();
        host.Frame();
        Assert.Equal(new[] { "a.Update", "a.LateUpdate" }, journal);

        journal.Clear();
        GameObject.Destroy(go);
        Assert.Empty(journal);
        Assert.False(go.IsDestroyed);
        host.Frame();
        Assert.Equal(new[] { "a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy" }, journal);
        Assert.True(go.IsDestroyed);

        journal.Clear();
        host.Frame();
        Assert.Empty(journal);
    }

    [Fact]
    public void InactiveObjectGetsAwakeOnlyWhenFirstActivatedAndChildrenFollow()
    {
        using var host = new HeadlessHost();
        var journal = Recorder.Ambient = new List<string>();
        var parent = new GameObject("p");
        parent.SetActive(false);
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform);
        parent.AddComponent<Recorder>();
        child.AddComponent<Recorder>();
        host.RunFrames(3);
        Assert.Empty(journal);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);

        parent.SetActive(true);
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "c.Awake", "c.OnEnable" }, journal);
        Assert.True(child.ActiveInHierarchy);

        journal.Clear();
        host.Frame();
        Assert.Equal(new[] { "p.Start", "c.Start", "p.Update", "c.Update", "p.LateUpdate", "c.LateUpdate" }, journal);

        journal.Clear();
        parent.SetActive(false);
        Assert.Equal(new[] { "p.OnDisable", "c.OnDisable" }, journal);
        host.Frame();
        Assert.Equal(2, journal.Count);

        journal.Clear();
        parent.SetActive(true);
        Assert.Equal(new[] { "p.OnEnable", "c.OnEnable" }, journal);
    }

    [Fact]
    public void DisabledComponentSkipsUpdatesAndStartWaitsForEnable()
    {
        using var host = new HeadlessHost();
        var journal = Recorder.Ambient = new List<string>();
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        r.Enabled = false;
        host.RunFrames(2);
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.OnDisable" }, journal);

        journal.Clear();
        r.Enabled = true;
        host.Frame();
        Assert.Equal(new[] { "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate" }, journal);
    }

    [Fact]
    public void ComponentAddedDuringUpdateStartsOnTheNextFrame()
    {
        using var host = new HeadlessHost();
        var journal = Recorder.Ambient = new List<string>();
        var go = new GameObject("a");
        var a = go.AddComponent<Recorder>();
        a.OnUpdate = self =>
        {
            self.OnUpdate = null;
            new GameObject("b").AddComponent<Recorder>();
        };
        host.Frame();
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.Start", "a.Update", "b.Awake", "b.OnEnable", "a.LateUpdate" }, journal);
        journal.Clear();
        host.Frame();
        Assert.Equal(new[] { "b.Start", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate" }, journal);
    }
}
