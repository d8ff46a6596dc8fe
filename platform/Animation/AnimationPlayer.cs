namespace Engine;

/// <summary>
/// A named clip: a length in seconds, looping or not, and what it does to its object at a point of
/// its play (<see cref="Sample"/> gets the object and the fraction 0..1 of the clip played).
/// </summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length, bool loop = false, Action<GameObject, float>? sample = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (length <= 0) throw new ArgumentOutOfRangeException(nameof(length), length, "A clip's length is above zero seconds.");
        Name = name;
        Length = length;
        Loop = loop;
        Sample = sample;
    }

    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; }
    public Action<GameObject, float>? Sample { get; }
}

/// <summary>
/// Plays named clips on its object, one at a time. <see cref="Play()"/> starts a clip from its
/// beginning at once, dropping what played and what was queued; <see cref="PlayQueued"/> starts a
/// clip when the clips before it have finished (at once when nothing plays; after a looping clip, at
/// the end of its current round). A finished clip leaves its last sample in place. Stepped by the
/// <see cref="AnimationSystem"/> in the late phase.
/// </summary>
public sealed class AnimationPlayer : Component
{
    /// <summary>The clips (set in the scene); the first is the default clip unless <see cref="DefaultClip"/> names another.</summary>
    public List<AnimationClip> Clips = new();

    public string? DefaultClip;

    /// <summary>Play the default clip when the component starts.</summary>
    public bool PlayAutomatically;

    private sealed class Runtime(AnimationPlayer owner)
    {
        public readonly AnimationPlayer Owner = owner;
        public readonly Queue<AnimationClip> Queue = new();
        public AnimationClip? Current;
        public float Time;
    }

    private Runtime? _runtime;

    private Runtime Rt => _runtime is { } r && r.Owner == this ? r : _runtime = new Runtime(this);

    /// <summary>True while a clip plays (queued clips count once they start).</summary>
    public bool IsPlaying => Rt.Current != null;

    public bool IsPlayingClip(string name) => Rt.Current?.Name == name;

    public string? CurrentClip => Rt.Current?.Name;

    public int QueuedCount => Rt.Queue.Count;

    public void AddClip(AnimationClip clip) => Clips.Add(clip);

    public AnimationClip? GetClip(string name)
    {
        foreach (var c in Clips) if (c.Name == name) return c;
        return null;
    }

    /// <summary>Plays the default clip; answers false when there is none.</summary>
    public bool Play()
    {
        var clip = DefaultClip != null ? GetClip(DefaultClip) : Clips.Count > 0 ? Clips[0] : null;
        return clip != null && Start(clip);
    }

    /// <summary>Plays the named clip; answers false (and changes nothing) when there is no such clip.</summary>
    public bool Play(string name) => GetClip(name) is { } clip && Start(clip);

    public bool PlayQueued(string name)
    {
        if (GetClip(name) is not { } clip) return false;
        var rt = Rt;
        if (rt.Current == null) return Start(clip);
        rt.Queue.Enqueue(clip);
        return true;
    }

    /// <summary>Stops playing and drops the queue; the object keeps its current sample.</summary>
    public void Stop()
    {
        Rt.Current = null;
        Rt.Queue.Clear();
    }

    protected internal override void Start()
    {
        if (PlayAutomatically) Play();
    }

    protected internal override void OnEnable() => Engine.GetService<AnimationSystem>().Add(this);

    protected internal override void OnDisable() => Engine.GetService<AnimationSystem>().Remove(this);

    private bool Start(AnimationClip clip)
    {
        var rt = Rt;
        rt.Queue.Clear();
        rt.Current = clip;
        rt.Time = 0f;
        SampleAt(clip, 0f);
        return true;
    }

    internal void Step(float dt)
    {
        var rt = Rt;
        if (rt.Current is not { } clip) return;
        rt.Time += dt;
        while (rt.Time >= clip.Length - 1e-5f)
        {
            if (rt.Queue.Count > 0)
            {
                SampleAt(clip, 1f);
                rt.Time = Math.Max(0f, rt.Time - clip.Length);
                clip = rt.Current = rt.Queue.Dequeue();
                continue;
            }
            if (clip.Loop)
            {
                rt.Time = Math.Max(0f, rt.Time - clip.Length);
                continue;
            }
            SampleAt(clip, 1f);
            rt.Current = null;
            return;
        }
        SampleAt(clip, rt.Time / clip.Length);
    }

    private void SampleAt(AnimationClip clip, float fraction)
    {
        if (clip.Sample == null) return;
        try { clip.Sample(GameObject, fraction); }
        catch (Exception e) { Engine.ReportUnhandled(e); }
    }
}
