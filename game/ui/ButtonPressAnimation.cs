using System.Numerics;
using Engine;

/// <summary>
/// The press of a button felt under the finger: while pressed the button sinks to
/// <see cref="PressedScale"/> of its size, and on release it springs back, overshooting a little,
/// in <see cref="ReleaseSeconds"/>. It scales about the button's pivot on top of whatever scale the
/// button has, so a tween or punch on the same object keeps its own share.
/// </summary>
internal sealed class ButtonPressAnimation : Component
{
    public const float PressedScale = 0.92f;
    public const float PressSeconds = 0.06f;
    public const float ReleaseSeconds = 0.18f;

    private Button? _button;
    private float _factor = 1f;
    private float _releaseAge = float.PositiveInfinity;
    private float _releaseFrom = 1f;
    private bool _wasPressed;

    /// <summary>The share of its size the button is drawn at now.</summary>
    public float Factor => _factor;

    protected override void Awake() => _button = GetComponent<Button>();

    protected override void Update()
    {
        if (_button == null) return;
        var dt = Engine.Time.UnclampedDeltaTime;
        float next;
        if (_button.IsPressed)
        {
            _wasPressed = true;
            next = Math.Max(PressedScale, _factor - (1f - PressedScale) * dt / PressSeconds);
        }
        else
        {
            if (_wasPressed)
            {
                _wasPressed = false;
                _releaseAge = 0;
                _releaseFrom = _factor;
            }
            _releaseAge += dt;
            // From where the press left it, over 1 with a small bounce, back to 1.
            var t = Math.Clamp(_releaseAge / ReleaseSeconds, 0f, 1f);
            next = t >= 1 ? 1f : 1f + (_releaseFrom - 1f) * (1 - t) * MathF.Cos(t * MathF.PI * 1.5f);
        }
        Apply(next);
    }

    protected override void OnDisable()
    {
        _wasPressed = false;
        _releaseAge = float.PositiveInfinity;
        Apply(1f);
    }

    private void Apply(float factor)
    {
        if (factor == _factor) return;
        var scale = Transform.LocalScale;
        var k = factor / _factor;
        Transform.LocalScale = new Vector3(scale.X * k, scale.Y * k, scale.Z);
        _factor = factor;
    }
}
