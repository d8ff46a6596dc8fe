using System.Numerics;
using Engine;
using Halvorn.GameCore.BriskTasks;

/// <summary>
/// The player's character: turns its whole body to the aim point and fires bullets that fly to
/// it. Its hit colliders are off except during fights. The laser line is shown while the
/// character aims (a look only) and follows the shots' path to the aim (<see cref="LaserPath"/>).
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
        if (_laserPointer != null)
            LaserPath.Draw(_laserPointer, _bulletPrefab, _shootPoint.Position, targetPosition, targetTransform);
        base.UpdateAimPoint(targetPosition, targetTransform);
    }

    // Whether a press's firing is on, and whether a bullet of it has left yet.
    private bool _pressFiring, _pressFired;

    public override void StartShooting()
    {
        _pressFiring = true;
        _pressFired = false;
        base.StartShooting();
    }

    /// <summary>
    /// Stops the firing. A release before the firing's first bullet left (a tap, even one pressed
    /// and released in one frame, ends inside the random first wait) still fires one shot at the aim:
    /// a tap on an enemy is never lost.
    /// </summary>
    public override void StopShooting()
    {
        var tap = _pressFiring && !_pressFired && !_isDead && _targetPoint != null;
        _pressFiring = false;
        base.StopShooting();
        if (!tap) return;
        ShowShoot();
        FireBullet();
        PlayShotSound();
        OnShoot?.Invoke();
    }

    /// <summary>Pulls the trigger and flashes at once: nothing to wait for.</summary>
    protected override FiringWait ShowShoot()
    {
        _pressFired = true;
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
