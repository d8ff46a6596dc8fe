using System.Numerics;
using Engine;

/// <summary>
/// The level's one-time hints. On the first level a hand presses on the first enemy with
/// <see cref="HandText"/> from the start of the first fight until the player's first press; later,
/// the first barrel seen in a fight gets <see cref="BarrelText"/> and the first mirror
/// <see cref="MirrorText"/>, each for <see cref="HintSeconds"/> (a barrel's hint goes with its
/// blast). Each shows once per player: <see cref="TutorialModel"/> keeps what has been seen. Nothing
/// of it takes the pointer, so presses reach the fight as ever.
/// </summary>
public sealed class LevelTutorial : Component
{
    public const string HandText = "PRESS AND HOLD TO SHOOT";
    public const string BarrelText = "SHOOT THE BARREL!";
    public const string MirrorText = "BOUNCE SHOTS OFF THE MIRROR!";

    /// <summary>Seconds (real time) a barrel's or mirror's hint stays up.</summary>
    public const float HintSeconds = 3f;

    /// <summary>Seconds of one press of the hand: down, held, up.</summary>
    public const float PressCycle = 1.3f;

    /// <summary>
    /// Seconds (real time) after the hand's press before a barrel's or mirror's hint may start:
    /// a new player first watches their own shots, then reads the next lesson.
    /// </summary>
    public const float HintDelayAfterHand = 2.5f;

    /// <summary>Canvas units the words' plate keeps from the screen's edges.</summary>
    public const float EdgeMargin = 24;

    internal GameLogic? _logic;
    internal List<LevelPart> _parts = new();
    internal DragListener? _drag;
    internal Canvas? _canvas;

    /// <summary>The hand's group, its picture (fingertip at <see cref="_fingertip"/> from the picture's centre), the ring under the tip and the words.</summary>
    internal RectTransform? _hand;
    internal RectTransform? _handPicture;
    internal Vector2 _fingertip;
    internal Image? _handRing;
    internal Label? _handLabel;

    /// <summary>The hint's group: a ring round the thing and the words over it.</summary>
    internal RectTransform? _hint;
    internal Image? _hintRing;
    internal Label? _hintLabel;

    private TutorialModel? _model;
    private float _handAge;
    private float _hintAge = float.PositiveInfinity;
    private float _sinceHand = float.PositiveInfinity;
    private float _captionY;
    private ExplodableObject? _hintBarrel;
    private Vector3 _hintAt;

    /// <summary>True while the hand is shown.</summary>
    public bool HandShowing => _hand != null && _hand.GameObject.ActiveSelf;

    /// <summary>The words of the hint shown now, or none.</summary>
    public string? HintShowing => _hint != null && _hint.GameObject.ActiveSelf ? _hintLabel?.Text : null;

    internal TutorialModel? Model => _model;

    protected override void Start()
    {
        _model = new TutorialModel();
        _model.Load();
        if (_drag != null) _drag.OnStartDragGraphic += OnPress;
        _hand?.GameObject.SetActive(false);
        _hint?.GameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (_drag != null) _drag.OnStartDragGraphic -= OnPress;
    }

    private bool HandWanted => _model is { HandShown: false } && _logic is { LevelNumber: 1 };

    // The press the hand asks for: once made in a fight, the hand is done for good.
    private void OnPress(Vector2 _)
    {
        if (!HandShowing) return;
        _hand!.GameObject.SetActive(false);
        _model!.MarkHandShown();
        _sinceHand = 0;
    }

    protected override void LateUpdate()
    {
        if (_model == null || _canvas == null) return;
        var camera = Camera.Main;
        var dt = Engine.Time.UnscaledDeltaTime;
        var fight = Fighting();
        var handOn = false;
        _sinceHand += dt;
        if (HandWanted && fight != null && camera != null && FirstLiving(fight) is { } enemy && OnScreen(camera, enemy.AimPoint.Position, out var at))
        {
            handOn = true;
            _handAge = HandShowing ? _handAge + dt : 0;
            PlaceHand(at);
        }
        if (HandShowing != handOn) _hand?.GameObject.SetActive(handOn);
        if (handOn || camera == null)
        {
            EndHint();
            return;
        }

        if (_hintAge < HintSeconds)
        {
            _hintAge += dt;
            if (_hintAge >= HintSeconds || _hintBarrel is { Exploded: true } || fight == null || !OnScreen(camera, _hintAt, out var p)) EndHint();
            else PlaceHint(p);
            return;
        }
        if (fight == null || _sinceHand < HintDelayAfterHand) return;
        if (!_model.BarrelHintShown && FirstBarrelInView(fight, camera) is { } barrel)
        {
            StartHint(BarrelText, barrel.Transform.Position + new Vector3(0, 0.6f, 0), barrel);
            _model.MarkBarrelHintShown();
        }
        else if (!_model.MirrorHintShown && FirstMirrorInView(fight, camera) is { } mirror)
        {
            StartHint(MirrorText, mirror, null);
            _model.MarkMirrorHintShown();
        }
    }

    private LevelPart? Fighting()
    {
        foreach (var part in _parts)
            if (part.IsFighting) return part;
        return null;
    }

    private static EnemyController? FirstLiving(LevelPart part)
    {
        foreach (var enemy in part._enemyControllers)
            if (!enemy.IsDead && enemy.GameObject.ActiveInHierarchy) return enemy;
        return null;
    }

    private ExplodableObject? FirstBarrelInView(LevelPart part, Camera camera)
    {
        foreach (var barrel in part._explodableObjects)
            if (!barrel.Exploded && barrel.GameObject.ActiveInHierarchy && OnScreen(camera, barrel.Transform.Position + new Vector3(0, 0.6f, 0), out _))
                return barrel;
        return null;
    }

    private Vector3? FirstMirrorInView(LevelPart part, Camera camera)
    {
        foreach (var mirror in part._mirrors)
        {
            if (mirror == null || mirror.IsDestroyed || !mirror.GameObject.ActiveInHierarchy) continue;
            var centre = mirror.Transform.TransformPoint(mirror.Center);
            if (OnScreen(camera, centre, out _)) return centre;
        }
        return null;
    }

    /// <summary>Where a world point is on the canvas (from the bottom left), when it is in front of the camera and well inside the screen.</summary>
    private bool OnScreen(Camera camera, Vector3 world, out Vector2 canvas)
    {
        var screen = Engine.GetService<Screen>();
        var p = camera.WorldToScreenPoint(world);
        canvas = _canvas!.ScreenToCanvas(new Vector2(p.X, p.Y));
        var margin = 0.05f * screen.Width;
        return p.Z > 0 && p.X > margin && p.X < screen.Width - margin && p.Y > margin && p.Y < screen.Height - margin;
    }

    private void StartHint(string text, Vector3 at, ExplodableObject? barrel)
    {
        if (_hint == null || _hintLabel == null) return;
        _hintLabel.Text = text;
        _hintAt = at;
        _hintBarrel = barrel;
        _hintAge = 0;
        _hint.GameObject.SetActive(true);
        if (OnScreen(Camera.Main!, at, out var p)) PlaceHint(p);
    }

    private void EndHint()
    {
        _hintAge = float.PositiveInfinity;
        _hintBarrel = null;
        if (_hint != null && _hint.GameObject.ActiveSelf) _hint.GameObject.SetActive(false);
    }

    /// <summary>The hand: down onto the point, held while the ring spreads from the fingertip, then up.</summary>
    private void PlaceHand(Vector2 at)
    {
        var t = _handAge % PressCycle / PressCycle;
        var down = t < 0.3f ? Easing.Evaluate(Ease.OutQuad, t / 0.3f) : t < 0.75f ? 1f : 1f - Easing.Evaluate(Ease.OutQuad, (t - 0.75f) / 0.25f);
        _hand!.AnchoredPosition = Vector2.Zero;
        if (_handPicture != null)
        {
            var scale = 1f - 0.12f * down;
            _handPicture.AnchoredPosition = at - _fingertip * scale + new Vector2(0, 70 * (1 - down));
            _handPicture.Transform.LocalScale = new Vector3(scale, scale, 1);
        }
        if (_handRing != null)
        {
            var spread = t < 0.3f ? 0f : Math.Min(1f, (t - 0.3f) / 0.6f);
            _handRing.RectTransform.AnchoredPosition = at;
            var s = 0.4f + 1.1f * spread;
            _handRing.Transform.LocalScale = new Vector3(s, s, 1);
            _handRing.Color = _handRing.Color.WithAlpha(t < 0.3f ? 0f : 0.9f * (1 - spread));
        }
        // The words stay put, across the middle: the enemy bobs up and down under the hand.
        if (_handAge == 0) _captionY = at.Y - 300;
        if (Plate(_handLabel) is { } plate) plate.AnchoredPosition = Clamped(plate, new Vector2(_canvas!.RectTransform.Rect.Width / 2, _captionY));
    }

    private void PlaceHint(Vector2 at)
    {
        var pulse = 1f + 0.15f * MathF.Sin(_hintAge * MathF.PI * 3);
        if (_hintRing != null)
        {
            _hintRing.RectTransform.AnchoredPosition = at;
            _hintRing.Transform.LocalScale = new Vector3(pulse, pulse, 1);
        }
        // Under the thing: over it are the enemies' heads and their pop-ups.
        if (Plate(_hintLabel) is { } plate) plate.AnchoredPosition = Clamped(plate, at + new Vector2(0, -190));
    }

    // The words sit on a dark plate of their own (their parent), which is what moves.
    private static RectTransform? Plate(Label? label) => label?.Transform.Parent?.GameObject.GetComponent<RectTransform>();

    // Words stay whole on the canvas and off its edges, however near an edge their thing is.
    private Vector2 Clamped(RectTransform label, Vector2 at)
    {
        var size = _canvas!.RectTransform.Rect.Size;
        var half = label.SizeDelta / 2 + new Vector2(EdgeMargin);
        return new Vector2(Math.Clamp(at.X, half.X, MathF.Max(half.X, size.X - half.X)), Math.Clamp(at.Y, half.Y, MathF.Max(half.Y, size.Y - half.Y)));
    }
}
