using System.Numerics;
using Engine;

/// <summary>
/// Keeps a UI root's safe-area rectangle inside the part of the display that notches and
/// rounded corners leave free, and tells the game when the orientation or the resolution
/// changes. Every UI root carries one; the state they share (last seen orientation, size and
/// safe area, wanted reference resolution and camera) is held once for all of them, and only
/// the first live helper watches the display each frame.
/// Our <see cref="Canvas"/> carries its own reference resolution, so the root canvas is also
/// the scaler.
/// </summary>
public class SafeScreenHelper : Component
{
    internal RectTransform? _safeAreaTransform;
    private Canvas? _canvas;
    private Canvas? _scaler;
    private RectTransform? _rectTransform;

    /// <summary>What all helpers share. One per engine (an application runs one), so tests on separate engines never meet.</summary>
    private sealed class Shared
    {
        public readonly List<SafeScreenHelper> helpers = new();
        public Vector2 wantedReferenceResolution = new(1080, 1920);
        public Component? wantedCanvasCamera;
        public bool lastSeenTaken;
        public ScreenOrientation lastOrientation;
        public int lastWidth, lastHeight;
        public Vector2 lastSafeAreaSize;
        public bool isLandscape;
        public Action? onOrientationChange;
        public Action? onResolutionChange;
    }

    private static Shared S => SharedOf(EngineContext.Current);

    private static Shared SharedOf(EngineContext engine) => engine.GetService(_ => new Shared());

    private static List<SafeScreenHelper> helpers => S.helpers;

    public static event Action? onOrientationChange
    {
        add => S.onOrientationChange += value;
        remove => S.onOrientationChange -= value;
    }

    public static event Action? onResolutionChange
    {
        add => S.onResolutionChange += value;
        remove => S.onResolutionChange -= value;
    }

    public static bool isLandscape => S.isLandscape;

    /// <summary>The live helpers, in creation order (tests read it).</summary>
    internal static IReadOnlyList<SafeScreenHelper> Helpers => helpers;

    public static void SetAllCanvasCamera(Component? camera)
    {
        if (ReferenceEquals(camera, S.wantedCanvasCamera)) return;
        S.wantedCanvasCamera = camera;
        foreach (var h in helpers) h.TakeCamera();
    }

    public static void SetAllReferenceResolutions(Vector2 size)
    {
        if (size == S.wantedReferenceResolution) return;
        S.wantedReferenceResolution = size;
        foreach (var h in helpers) h.TakeReferenceResolution();
    }

    /// <summary>The size of the first helper's own rectangle; needs a live helper.</summary>
    public static Vector2 CanvasSize()
    {
        if (helpers.Count == 0) throw new InvalidOperationException("No safe screen helper is alive.");
        return helpers[0]._rectTransform!.Size;
    }

    public static Vector2 SafeAreaSize()
    {
        foreach (var h in helpers)
            if (h._safeAreaTransform != null) return h._safeAreaTransform.Size;
        return CanvasSize();
    }

    public static Vector2 GetReferenceResolution() => S.wantedReferenceResolution;

    protected override void Awake()
    {
        var shared = SharedOf(Engine);
        if (!shared.helpers.Contains(this)) shared.helpers.Add(this);
        _canvas = GetComponent<Canvas>();
        _scaler = _canvas;
        _rectTransform = GetComponent<RectTransform>() ?? _canvas?.RectTransform;
        TakeReferenceResolution();
        TakeCamera();
        if (!shared.lastSeenTaken)
        {
            shared.lastSeenTaken = true;
            var screen = Screen;
            shared.lastOrientation = screen.Orientation;
            shared.lastWidth = screen.Width;
            shared.lastHeight = screen.Height;
            shared.lastSafeAreaSize = screen.SafeArea.Size;
        }
    }

    protected override void Start() => ApplySafeArea();

    protected override void Update()
    {
        var shared = SharedOf(Engine);
        if (shared.helpers.Count == 0 || shared.helpers[0] != this) return;
        var screen = Screen;
        if (IsMobile(ApplicationInfo.Platform))
        {
            if (screen.Orientation != shared.lastOrientation) OrientationChanged(shared, screen);
            if (screen.SafeArea.Size != shared.lastSafeAreaSize) SafeAreaChanged(shared, screen);
        }
        else if (screen.Width != shared.lastWidth || screen.Height != shared.lastHeight) ResolutionChanged(shared, screen);
    }

    protected override void OnDestroy() => SharedOf(Engine).helpers.Remove(this);

    private static bool IsMobile(RuntimePlatform p) => p is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    private static void OrientationChanged(Shared s, Screen screen)
    {
        s.lastOrientation = screen.Orientation;
        s.lastWidth = screen.Width;
        s.lastHeight = screen.Height;
        s.isLandscape = screen.Orientation is ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight;
        s.onOrientationChange?.Invoke();
    }

    private static void SafeAreaChanged(Shared s, Screen screen)
    {
        if (screen.SafeArea.Size == s.lastSafeAreaSize) return;
        s.lastSafeAreaSize = screen.SafeArea.Size;
        foreach (var h in s.helpers.ToArray()) h.ApplySafeArea();
    }

    private static void ResolutionChanged(Shared s, Screen screen)
    {
        if (screen.Width == s.lastWidth && screen.Height == s.lastHeight) return;
        s.lastWidth = screen.Width;
        s.lastHeight = screen.Height;
        s.isLandscape = screen.Height < screen.Width;
        s.onResolutionChange?.Invoke();
    }

    /// <summary>Anchors the safe-area rectangle to the display's safe area, as fractions of the root's pixel size.</summary>
    internal void ApplySafeArea()
    {
        if (_safeAreaTransform == null) return;
        var screen = Screen;
        var pixels = _canvas != null ? _canvas.PixelRect.Size : screen.Size;
        _safeAreaTransform.AnchorToScreenArea(screen.SafeArea, pixels);
    }

    private void TakeReferenceResolution()
    {
        var wanted = SharedOf(Engine).wantedReferenceResolution;
        if (_scaler != null && _scaler.ReferenceResolution != wanted) _scaler.ReferenceResolution = wanted;
    }

    private void TakeCamera()
    {
        var wanted = SharedOf(Engine).wantedCanvasCamera;
        if (_canvas != null && _canvas.WorldCamera == null && wanted != null) _canvas.WorldCamera = wanted;
    }

    private Screen Screen => Engine.GetService<Screen>();
}
