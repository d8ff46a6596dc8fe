namespace Engine;

/// <summary>
/// One running engine: its objects, scenes, frame loop, dispatcher, clock and log.
/// An engine belongs to the thread that runs its frames; <see cref="Current"/> answers the
/// engine of the calling thread (or the process-wide one the window starts).
///
/// Frame order (<see cref="Step"/>):
/// 1. input systems (pointer routing);
/// 2. <c>Start</c> of components that have not started, then <c>Update</c> of every active, enabled component, then update systems;
/// 3. tweens;
/// 4. the dispatcher drain (callbacks posted before the drain began);
/// 5. <c>LateUpdate</c> of components, then late systems (animation, camera-facing work);
/// 6. contact systems (triggers and collisions);
/// 7. delayed destroys that are due, then end-of-frame destruction, then a requested scene load;
/// 8. drawing systems.
/// An error raised by any callback goes to <see cref="ReportUnhandled"/> and the frame goes on.
/// </summary>
public sealed class EngineContext
{
    [ThreadStatic] private static EngineContext? t_current;
    private static EngineContext? s_global;

    private readonly List<IEngineSystem> _systems = new();
    private readonly Dictionary<Type, object> _services = new();
    private readonly Dictionary<Type, Func<EngineContext, object>> _makers = new();
    private bool _systemsSorted = true;

    public EngineContext(TimeProvider? clock = null, EngineLog? log = null)
    {
        Clock = clock ?? TimeProvider.System;
        Log = log ?? new EngineLog();
        Dispatcher = new MainThreadDispatcher(ReportUnhandled);
        Objects = new ObjectRegistry(this);
        Scenes = new SceneManager(this);
        UnhandledError = e => Log.LogException(e);
        EngineServices.RegisterAll(this);
    }

    /// <summary>The engine of this thread, else the process-wide engine.</summary>
    public static EngineContext Current =>
        t_current ?? s_global ?? throw new InvalidOperationException(
            "No engine is running on this thread: create a HeadlessHost or start the window first.");

    public static EngineContext? CurrentOrNull => t_current ?? s_global;

    public TimeProvider Clock { get; }
    public EngineLog Log { get; }
    public MainThreadDispatcher Dispatcher { get; }
    public FrameTime Time { get; } = new();
    public SceneManager Scenes { get; }
    public ObjectRegistry Objects { get; }

    /// <summary>
    /// What happens to an error nobody caught (fire-and-forget procedures, component
    /// callbacks, dispatcher callbacks). The default writes it to the engine log as an exception.
    /// </summary>
    public Action<Exception> UnhandledError { get; set; }

    private int _webRequestsInFlight;

    /// <summary>
    /// Web requests sent on this engine whose outcome has not reached the main thread yet. A
    /// run that wants its network traffic settled (a clean measurement, an orderly exit) waits
    /// for zero.
    /// </summary>
    public int WebRequestsInFlight => Volatile.Read(ref _webRequestsInFlight);

    internal void WebRequestSent() => Interlocked.Increment(ref _webRequestsInFlight);

    internal void WebRequestFinished() => Interlocked.Decrement(ref _webRequestsInFlight);

    /// <summary>True once <see cref="Quit"/> ran.</summary>
    public bool IsQuitting { get; private set; }

    /// <summary>True while the application is paused (in the background).</summary>
    public bool IsPaused { get; private set; }

    /// <summary>Makes this the engine of the calling thread and installs its dispatcher as the thread's synchronization context.</summary>
    public void MakeCurrent()
    {
        t_current = this;
        SynchronizationContext.SetSynchronizationContext(Dispatcher);
    }

    /// <summary>Makes this the process-wide engine as well (the window does this).</summary>
    public void MakeGlobal()
    {
        s_global = this;
        MakeCurrent();
    }

    /// <summary>Forgets this engine as the thread's (and process's) current engine.</summary>
    public void Release()
    {
        if (t_current == this) t_current = null;
        if (s_global == this) s_global = null;
        if (SynchronizationContext.Current == Dispatcher) SynchronizationContext.SetSynchronizationContext(null);
    }

    public void ReportUnhandled(Exception error)
    {
        try { UnhandledError(error); }
        catch (Exception e) { Console.Error.WriteLine($"Unhandled-error handler failed: {e}"); }
    }

    public void AddSystem(IEngineSystem system)
    {
        ArgumentNullException.ThrowIfNull(system);
        _systems.Add(system);
        _systemsSorted = false;
    }

    public void RemoveSystem(IEngineSystem system) => _systems.Remove(system);

    /// <summary>
    /// A per-engine service, made on first use by the maker registered for it (the engine's own are
    /// listed in <see cref="EngineServices"/>). If it is an <see cref="IEngineSystem"/> it joins the
    /// frame loop then.
    /// </summary>
    /// <exception cref="InvalidOperationException">No such service is installed or registered.</exception>
    public T GetService<T>() where T : class
    {
        if (_services.TryGetValue(typeof(T), out var existing)) return (T)existing;
        if (!_makers.TryGetValue(typeof(T), out var make))
            throw new InvalidOperationException($"No {typeof(T).Name} service is registered on this engine.");
        var made = (T)make(this);
        _services[typeof(T)] = made;
        if (made is IEngineSystem system) AddSystem(system);
        return made;
    }

    /// <summary>
    /// The service of type <typeparamref name="T"/>, made by <paramref name="make"/> when there is
    /// none yet: for a library's own per-engine state, which the engine does not list.
    /// </summary>
    public T GetService<T>(Func<EngineContext, T> make) where T : class
    {
        if (_services.TryGetValue(typeof(T), out var existing)) return (T)existing;
        var made = make(this);
        SetService(made);
        return made;
    }

    /// <summary>Says how a service is made when first asked for (a host registers its services at start).</summary>
    public void RegisterService<T>(Func<EngineContext, T> make) where T : class => _makers[typeof(T)] = make;

    /// <summary>Installs a service made by the caller, replacing none.</summary>
    public void SetService<T>(T service) where T : class
    {
        if (!_services.TryAdd(typeof(T), service)) throw new InvalidOperationException($"{typeof(T).Name} is already set on this engine.");
        if (service is IEngineSystem system) AddSystem(system);
    }

    public bool TryGetService<T>(out T? service) where T : class
    {
        if (_services.TryGetValue(typeof(T), out var s)) { service = (T)s; return true; }
        service = null;
        return false;
    }

    /// <summary>Runs one frame of the given measured duration (see the class remarks for the order).</summary>
    public void Step(TimeSpan frameDuration)
    {
        if (Time.InFrame) throw new InvalidOperationException("A frame is already running.");
        MakeCurrent();
        var seconds = (float)Math.Max(0, frameDuration.TotalSeconds);
        Time.UnclampedDeltaTime = seconds;
        Time.UnscaledDeltaTime = Math.Min(seconds, Time.MaxDeltaTime);
        Time.DeltaTime = Time.UnscaledDeltaTime * Time.TimeScale;
        Time.TimeSinceStart += Time.DeltaTime;
        Time.FrameCount++;
        Time.InFrame = true;
        try
        {
            if (!_systemsSorted)
            {
                _systems.Sort((a, b) => a.Phase != b.Phase ? a.Phase.CompareTo(b.Phase) : a.Order.CompareTo(b.Order));
                _systemsSorted = true;
            }
            RunSystems(FramePhase.Input);
            Objects.RunStartsAndUpdates();
            RunSystems(FramePhase.Update);
            RunSystems(FramePhase.Tweens);
            Dispatcher.Drain();
            Objects.RunLateUpdates();
            RunSystems(FramePhase.LateUpdate);
            RunSystems(FramePhase.Contacts);
            Objects.EndOfFrame();
            Scenes.RunPendingLoad();
            RunSystems(FramePhase.Render);
        }
        finally
        {
            Time.InFrame = false;
        }
    }

    private void RunSystems(FramePhase phase)
    {
        for (var i = 0; i < _systems.Count; i++)
        {
            var s = _systems[i];
            if (s.Phase != phase) continue;
            try { s.Step(this); }
            catch (Exception e) { ReportUnhandled(e); }
        }
    }

    /// <summary>Tells every live component that the application went to the background (true) or came back (false).</summary>
    public void Pause(bool paused)
    {
        IsPaused = paused;
        Objects.Broadcast(c => c.OnApplicationPause(paused));
        PauseChanged?.Invoke(paused);
    }

    /// <summary>Raised by <see cref="Pause"/> once the components were told (services that keep state write it then).</summary>
    public event Action<bool>? PauseChanged;

    /// <summary>Raised by <see cref="Quit"/> once the components were told; the last chance to write what must last.</summary>
    public event Action? Quitting;

    /// <summary>Tells every live component that the application quits. Safe to call twice.</summary>
    public void Quit()
    {
        if (IsQuitting) return;
        IsQuitting = true;
        Objects.Broadcast(c => c.OnApplicationQuit());
        Quitting?.Invoke();
    }
}
