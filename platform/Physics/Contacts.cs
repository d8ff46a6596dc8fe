using System.Numerics;

namespace Engine;

/// <summary>
/// Trigger contacts, told to components on the objects involved. A trigger contact is an
/// overlap of two colliders on different objects of which at least one is a trigger. Enter comes
/// in the first frame of an overlap, Stay in every frame it continues (the enter frame excluded),
/// Exit in the first frame it has ended, also when a collider was disabled or destroyed.
/// Implement only the calls you need.
/// </summary>
public interface ITriggerListener
{
    void OnTriggerEnter(Collider other) { }
    void OnTriggerStay(Collider other) { }
    void OnTriggerExit(Collider other) { }
}

/// <summary>Collision contacts (overlaps of two non-trigger colliders on different objects); timing as for triggers.</summary>
public interface ICollisionListener
{
    void OnCollisionEnter(Collision collision) { }
    void OnCollisionStay(Collision collision) { }
    void OnCollisionExit(Collision collision) { }
}

/// <summary>One point of a collision contact; the normal points from the other collider towards this one.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation, Collider ThisCollider, Collider OtherCollider);

/// <summary>
/// The collision record handed to <see cref="ICollisionListener"/>: the other collider, its object
/// and transform, and the contact (one point while they overlap, none on exit).
/// </summary>
public sealed class Collision
{
    private readonly ContactPoint[] _contacts;

    internal Collision(Collider thisCollider, Collider other, ContactPoint[] contacts)
    {
        ThisCollider = thisCollider;
        Collider = other;
        _contacts = contacts;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }

    /// <summary>The listener's own collider.</summary>
    public Collider ThisCollider { get; }

    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    public int ContactCount => _contacts.Length;
    public IReadOnlyList<ContactPoint> Contacts => _contacts;
    public ContactPoint GetContact(int index) => _contacts[index];
}

internal enum ContactStage { Enter, Stay, Exit }

/// <summary>
/// Remembers which pairs touched in the previous frame, so one overlap test per pair and frame
/// is enough to tell enter, stay and exit. Shared by the 3D and 2D contact passes.
/// </summary>
internal sealed class PairTracker<T> where T : class
{
    private readonly Dictionary<long, int> _index = new();
    private readonly List<(long Key, T A, T B, bool Trigger, long Frame)> _pairs = new();

    public static long Key(int serialA, int serialB) =>
        serialA < serialB ? ((long)serialA << 32) | (uint)serialB : ((long)serialB << 32) | (uint)serialA;

    public bool SeenThisFrame(long key, long frame) => _index.TryGetValue(key, out var i) && _pairs[i].Frame == frame;

    /// <summary>Marks the pair as touching in this frame; answers Enter when it did not touch in the last one.</summary>
    public ContactStage Touch(long key, T a, T b, bool trigger, long frame)
    {
        if (_index.TryGetValue(key, out var i))
        {
            var p = _pairs[i];
            // A pair whose kind changed (a trigger flag switched) ends and starts afresh.
            if (p.Trigger == trigger)
            {
                _pairs[i] = (key, a, b, trigger, frame);
                return ContactStage.Stay;
            }
            _pairs[i] = (key, p.A, p.B, p.Trigger, -1);
        }
        _pairs.Add((key, a, b, trigger, frame));
        _index[key] = _pairs.Count - 1;
        return ContactStage.Enter;
    }

    /// <summary>Removes the pairs not touched in this frame and answers them, oldest first.</summary>
    public void TakeExits(long frame, List<(T A, T B, bool Trigger)> exits)
    {
        exits.Clear();
        var keep = 0;
        for (var i = 0; i < _pairs.Count; i++)
        {
            var p = _pairs[i];
            if (p.Frame != frame)
            {
                exits.Add((p.A, p.B, p.Trigger));
                continue;
            }
            _pairs[keep++] = p;
        }
        _pairs.RemoveRange(keep, _pairs.Count - keep);
        _index.Clear();
        for (var i = 0; i < _pairs.Count; i++) _index[_pairs[i].Key] = i;
    }
}
