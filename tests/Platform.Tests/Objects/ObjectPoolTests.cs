/*
 * Runs an object pool inside a headless engine and compares the journals, counters and object
 * order it leaves with those of freshly made copies. A template goes into the pool, Get places a
 * copy, Release hands it back, and host.Frame() moves the engine on; a returned copy counts as
 * free only after such a frame, so the tests step one before they look. Journals come from
 * Recorder components, whose list is copied along with the template. The Play helper runs one
 * fixed scenario with or without copies made ahead, so that two runs can be compared.
 */
using System.Numerics;
using Engine;
using Platform.Tests.Support;

namespace Platform.Tests.Objects;

public class ObjectPoolTests
{
    [Fact]
    public void ReusedCopyLivesLikeANewOneButForAwakeAndDestroy()
    {
        using var host = new HeadlessHost();
        var template = GameObject.CreateTemplate("t");
        // A copy gets its own copy of this list: the copy's list is the journal.
        template.AddComponent<Recorder>().Journal = [];
        var pool = new ObjectPool<Recorder>(template.GetComponent<Recorder>()!);
        var first = pool.Get(Vector3.Zero, Quaternion.Identity);
        // Taken once and captured by the callback below, so that "returned" lands in the same list
        // as the lifecycle calls and its place among them can be checked.
        var journal = first.Journal!;
        pool.OnReturned = r => journal.Add("returned");
        host.Frame();
        pool.Release(first);
        // The second release in the same frame must change nothing: the journal below holds one
        // OnDisable and one "returned".
        pool.Release(first);
        // Still 0, because a release takes effect in the coming frame. The copy gets that frame's
        // Update and LateUpdate before its OnDisable.
        Assert.Equal(0, pool.FreeCount);
        host.Frame();
        Assert.Equal(["t(Clone).Awake", "t(Clone).OnEnable", "t(Clone).Start", "t(Clone).Update", "t(Clone).LateUpdate",
            "t(Clone).Update", "t(Clone).LateUpdate", "t(Clone).OnDisable", "returned"], journal);
        Assert.False(first.GameObject.ActiveSelf);

        // The reused copy updates after an object made while it waited, as a new copy would.
        var other = new GameObject("o");
        other.AddComponent<Recorder>().Journal = journal;
        // Emptied once "o" is set up, so that the list starts with the reuse. No Awake for the
        // copy may follow, but a second Start must.
        journal.Clear();
        var again = pool.Get(new Vector3(1, 2, 3), Quaternion.Identity);
        host.Frame();

        Assert.Same(first, again);
        Assert.Equal(1, pool.CreatedCount);
        Assert.Equal(new Vector3(1, 2, 3), again.Transform.Position);
        Assert.Equal(["t(Clone).OnEnable", "o.Start", "t(Clone).Start", "o.Update", "t(Clone).Update", "o.LateUpdate", "t(Clone).LateUpdate"], journal);
        // The reused copy stands last, behind "o", though it was made first: fetching it moves it
        // to the end of the engine's list.
        Assert.Equal([other, again.GameObject], host.Engine.Objects.All.Skip(host.Engine.Objects.Count - 2));
    }

    [Fact]
    public void CopyDestroyedWhileWaitingIsNotHandedOut()
    {
        using var host = new HeadlessHost();
        var template = GameObject.CreateTemplate("t");
        var pool = new ObjectPool<Transform>(template.Transform);
        var first = pool.Get(Vector3.Zero, Quaternion.Identity);
        pool.Release(first);
        host.Frame();
        Assert.Equal(1, pool.FreeCount);

        // Destroyed behind the pool's back. Get has to notice this, drop the dead entry and make a
        // second copy, which leaves CreatedCount at 2 and FreeCount at 0.
        GameObject.DestroyImmediate(first.GameObject);
        var second = pool.Get(Vector3.Zero, Quaternion.Identity);

        Assert.NotSame(first, second);
        Assert.Equal(2, pool.CreatedCount);
        Assert.Equal(0, pool.FreeCount);
    }

    // Where a copy stands when it wakes, with the journal of a woken copy.
    private sealed class PlacedRecorder : Recorder
    {
        protected internal override void Awake()
        {
            // Written before base.Awake(), so it shows that position and active state are set by
            // the time a copy wakes.
            Journal?.Add($"Awake at {Transform.Position.X} active {GameObject.ActiveInHierarchy}");
            base.Awake();
        }
    }

    // Two copies in play, the first handed back and fetched again, with an object made in between:
    // the journals of both copies, the update order at the end and the pool's reuse calls.
    private static (List<string> First, List<string> Second, string[] Order, int Waiting, int Reuses) Play(int prefill)
    {
        using var host = new HeadlessHost();
        var template = GameObject.CreateTemplate("t");
        template.AddComponent<PlacedRecorder>().Journal = [];
        var child = GameObject.CreateTemplate("c");
        child.Transform.SetParent(template.Transform, false);
        child.AddComponent<Recorder>();
        var reuses = 0;
        var pool = new ObjectPool<PlacedRecorder>(template.GetComponent<PlacedRecorder>()!) { OnReuse = _ => reuses++ };
        pool.Prefill(prefill);
        host.Frame();
        var first = pool.Get(new Vector3(1, 0, 0), Quaternion.Identity);
        // Made between the two fetches: a copy that kept its place from Prefill, instead of taking
        // one at Get, would come out in a different order here.
        _ = new GameObject("o").AddComponent<Recorder>();
        host.Frame();
        var second = pool.Get(new Vector3(2, 0, 0), Quaternion.Identity);
        pool.Release(first);
        host.Frame();
        // With three made ahead, two copies wait at this point, the returned one and one never
        // used. The returned one must come out, as it does when nothing was made ahead.
        Assert.Same(first, pool.Get(new Vector3(3, 0, 0), Quaternion.Identity));
        host.Frame();
        // Turned into an array at once, because the host is disposed when the method returns.
        var order = host.Engine.Objects.All.Select(g => $"{g.Name}@{g.Transform.Position.X} {g.ActiveInHierarchy}").ToArray();
        return (first.Journal!, second.Journal!, order, pool.FreeCount, reuses);
    }

    [Fact]
    public void CopiesMadeAheadLiveLikeCopiesMadeOnDemand()
    {
        var onDemand = Play(prefill: 0);
        var ahead = Play(prefill: 3);

        Assert.Equal(onDemand.First, ahead.First);
        Assert.Equal(onDemand.Second, ahead.Second);
        Assert.Equal(onDemand.Order, ahead.Order);
        // Equal counts mean that the first fetch of a copy made ahead is not reported as a reuse.
        Assert.Equal(onDemand.Reuses, ahead.Reuses);
        // Woken once, where it was first placed, on and in the scene as a new copy is.
        Assert.Equal(1, ahead.First.Count(e => e.StartsWith("Awake at 1 active True")));
        // The third copy made ahead still waits, outside the scene.
        Assert.Equal((0, 1), (onDemand.Waiting, ahead.Waiting));
    }

    [Fact]
    public void PrefillTopsUpTheLiveWaitingCopiesOutsideTheScene()
    {
        using var host = new HeadlessHost();
        var template = GameObject.CreateTemplate("t");
        template.AddComponent<Recorder>().Journal = [];
        var pool = new ObjectPool<Recorder>(template.GetComponent<Recorder>()!);
        var touched = 0;
        // The callback sees the copy before it wakes, hence the empty journal.
        pool.Prefill(2, r => { touched++; Assert.Empty(r.Journal!); });
        // Two already wait, so this call makes none and CreatedCount stays at 2.
        pool.Prefill(2);
        host.Frame();
        Assert.Equal((2, 2, 2), (pool.CreatedCount, pool.FreeCount, touched));
        Assert.Empty(GameObject.FindObjectsOfType<Recorder>(includeInactive: true));

        var taken = pool.Get(Vector3.Zero, Quaternion.Identity);
        var waiting = pool.Get(Vector3.Zero, Quaternion.Identity);
        pool.Release(waiting);
        host.Frame();
        GameObject.DestroyImmediate(waiting.GameObject);
        // The destroyed copy no longer counts as waiting, so two more are made: 2 + 2 = 4 created,
        // 2 free.
        pool.Prefill(2);

        Assert.Equal((4, 2), (pool.CreatedCount, pool.FreeCount));
        Assert.Equal([taken], GameObject.FindObjectsOfType<Recorder>(includeInactive: true));
        Assert.Equal(["t(Clone).Awake", "t(Clone).OnEnable", "t(Clone).Start", "t(Clone).Update", "t(Clone).LateUpdate"], taken.Journal);
    }
}
