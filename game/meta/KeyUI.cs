using System.Numerics;
using Engine;

/// <summary>One key slot of the key bar: a key picture that can fly in from a start point.</summary>
public sealed class KeyUI
{
    public const float FlyInSeconds = 0.7f;

    internal Transform? _enablingParticlesPosition;
    internal GameObject? _enablingParticlesPrefab;
    internal RectTransform? _enebledKey;
    internal RectTransform? _giveKeyStartPoint;

    public void Init(bool existKey) => _enebledKey?.GameObject.SetActive(existKey);

    /// <summary>Flies the key from the start point into the slot, then shows the arrival effect for 2 seconds.</summary>
    public void PlayGiveKey()
    {
        var key = _enebledKey;
        if (key == null) return;
        key.AnchoredPosition = _giveKeyStartPoint?.AnchoredPosition ?? Vector2.Zero;
        key.GameObject.SetActive(true);
        Tween.To(() => key.AnchoredPosition, v => key.AnchoredPosition = v, Vector2.Zero, FlyInSeconds, key)
            .OnComplete(() =>
            {
                if (_enablingParticlesPrefab == null) return;
                var effect = GameObject.Instantiate(_enablingParticlesPrefab, _enablingParticlesPosition);
                effect.Transform.LocalPosition = Vector3.Zero;
                effect.SetActive(true);
                GameObject.Destroy(effect, 2f);
            });
    }
}
