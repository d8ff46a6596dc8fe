/*
 * Checks that a pool hands out copies of a template and takes them back without destroying them.
 * Each test opens a host before making objects, draws a copy with Get, gives it back with Release
 * and steps frames, because a release only takes effect when a frame ends. The first test reads
 * the order of life-cycle calls from a journal; the second destroys a waiting copy behind the
 * pool's back.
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
        var journal = first.Journal!;
        pool.OnReturned = r => journal.Add("returned");
        host.Frame();
        // The copy still gets this frame's Update and LateUpdate before OnDisable and the
        // callback. Releasing it twice counts once: the journal ends with a single "returned".
        pool.Release(first);
        pool.Release(first);
        Assert.Equal(0, pool.FreeCount);
        host.Frame();
        Assert.Equal(["t(Clone).Awake", "t(Clone).OnEnable", "t(Clone).Start", "t(Clone).Update", "t(Clone).LateUpdate",
            "t(Clone).Update", "t(Clone).LateUpdate", "t(Clone).OnDisable", "returned"], journal);
        Assert.False(first.GameObject.ActiveSelf);

        // The reused copy updates after an object made while it waited, as a new copy would.
        var other = new GameObject("o");
        other.AddComponent<Recorder>().Journal = journal;
        journal.Clear();
        var again = pool.Get(new Vector3(1, 2, 3), Quaternion.Identity);
        host.Frame();

        Assert.Same(first, again);
        Assert.Equal(1, pool.CreatedCount);
        Assert.Equal(new Vector3(1, 2, 3), again.Transform.Position);
        Assert.Equal(["t(Clone).OnEnable", "o.Start", "t(Clone).Start", "o.Update", "t(Clone).Update", "o.LateUpdate", "t(Clone).LateUpdate"], journal);
        // Reuse moves the copy to the end of the object list, behind "o", which was made while it
        // waited.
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

        GameObject.DestroyImmediate(first.GameObject);
        var second = pool.Get(Vector3.Zero, Quaternion.Identity);

        Assert.NotSame(first, second);
        Assert.Equal(2, pool.CreatedCount);
        // Zero free shows that the dead copy was dropped from the pool, not just passed over.
        Assert.Equal(0, pool.FreeCount);
    }
}
