using System.Numerics;
using Engine;
using Halvorn.GameCore.BriskTasks;

/// <summary>
/// The player's character: turns its whole body to the aim point and fires bullets that fly to
/// it. Its hit colliders are off except during fights. The laser line is shown while the
/// character aims (a look only) and its ends follow the aim.
/// </summary>
public partial class PlayerShootController : ShootController
{
    internal Animator? _animator;
    internal LineEffect? _laserPointer;
    internal ParticleEffect? _shootParticles;
    private Quaternion _initRotation;

    public Animator? Animator => _animator;

    /// <summary>The head hit target's transform; enemies aim at it.</summary>
    public Transform? HeadPosition => _headHit?.Transform;

    public Vector3 ShootPoint => _shootPoint.Position;

    public Quaternion InitRotation => _initRotation;

    public override void Init(RemoteConfigsService configs, BulletsManager bulletsManager)
    {
        base.Init(configs, bulletsManager);
        _laserPointer?.GameObject.SetActive(false);
        _initRotation = Transform.Rotation;
        ActivateHitColliders(false);
    }

    public void ActivateHitColliders(bool activate)
    {
        if (_goToOffWithDeath == null) return;
        foreach (var go in _goToOffWithDeath) go?.SetActive(activate);
    }

    public override void UpdateAimPoint(Vector3 targetPosition, Transform? targetTransform)
    {
        Transform.LookAt(targetPosition, Vector3.UnitY);
        if (_laserPointer != null && _laserPointer.PositionCount >= 2)
        {
            _laserPointer.SetPosition(0, _shootPoint.Position);
            _laserPointer.SetPosition(1, targetPosition);
        }
        base.UpdateAimPoint(targetPosition, targetTransform);
    }

    /// <summary>Pulls the trigger and flashes at once: nothing to wait for.</summary>
    protected override FiringWait ShowShoot()
    {
        _animator?.SetTrigger(CharacterAnim.Shoot);
        _shootParticles?.Play(true);
        return FiringWait.None;
    }

    // The player's own gun is right by the camera: heard flat.
    protected override void PlayShotSound() => GameSounds.Play(GameSound.PlayerShot);

    public override void ChangeAnimation(AnimationState newstate)
    {
        ChangeAnimatorState(_animator, newstate);
        _laserPointer?.GameObject.SetActive(newstate == AnimationState.Aim && !_isDead);
    }

    public override void Hit(IBulletSource source, RaycastHit hit, int damage)
    {
        base.Hit(source, hit, damage);
        if (_curHP <= 0) ChangeAnimation(AnimationState.Death);
    }
}
