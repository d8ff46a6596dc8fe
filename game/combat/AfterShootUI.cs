using Engine;

/// <summary>
/// A short overlay rating a shot: fires "GoodShoot" (with its particles) or "BadShoot" on its
/// animator and hides itself when the animation leaves a hooked state. The object stays active;
/// the good/bad objects are left to the animations.
/// </summary>
public class AfterShootUI : BaseUI
{
    internal Animator? _animator;
    internal AnimationEvent[] _behs = [];
    internal ParticleEffect? _particles;
    internal GameObject? _goodShoot;
    internal GameObject? _badShoot;

    public void Show(bool isGoodShoot)
    {
        if (isGoodShoot)
        {
            _animator?.SetTrigger("GoodShoot");
            _particles?.Play(true);
        }
        else _animator?.SetTrigger("BadShoot");
        foreach (var beh in _behs) beh.FireExit += Hide;
        base.Show();
    }

    public void Hide()
    {
        foreach (var beh in _behs) beh.FireExit -= Hide;
        base.Hide(false);
    }
}
