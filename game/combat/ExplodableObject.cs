using Engine;

/// <summary>
/// Explodes at its first hit and hits every target whose collider lies in its blast, once per
/// collider, with its config's damage. Explodables in the blast go off in turn inside the same
/// call (depth first); this object is switched off before the search so it never finds itself.
/// </summary>
public class ExplodableObject : Component, IBulletTarget
{
    internal string _configId = "";
    internal GameObject? _bulletHitEffect;
    internal ParticleEffect? _bulletParticleHitEffect;
    internal LayerMask _hittableObjectsMask;
    private bool _exploded;
    private RemoteConfigsService? _remoteConfigsService;

    /// <summary>Camera rig shaken a little by the blast (set in the scene; optional, only a look).</summary>
    internal CameraController? _cameraController;

    public bool Exploded => _exploded;
    public string ConfigId => _configId;

    public bool Active
    {
        get => GameObject.ActiveSelf;
        set => GameObject.SetActive(value);
    }

    public void Init(RemoteConfigsService remoteConfigsService) => _remoteConfigsService = remoteConfigsService;

    public void Hit(IBulletSource source, RaycastHit hit, int damage)
    {
        if (_exploded) return;
        _exploded = true;

        if (_bulletParticleHitEffect != null)
        {
            _bulletParticleHitEffect.Play(true);
            _bulletParticleHitEffect.Transform.SetParent(null, true);
            GameObject.Destroy(_bulletParticleHitEffect.GameObject, 3f);
        }

        GameObject.SetActive(false);
        CombatEffects.Spawn(_bulletHitEffect, hit.Point, CombatEffects.FacingNormal(hit.Normal), 3f);

        var config = (_remoteConfigsService ?? throw new InvalidOperationException("ExplodableObject is not initialised."))
            .GameConfigs.ExplodablesCollectionConfig?.GetById(_configId)
            ?? throw new InvalidOperationException($"No explodable config with id \"{_configId}\".");

        _cameraController?.Shake();
        TimeWarp.Of(Engine).HitStop();
        GameSounds.Play(GameSound.Explosion, Transform.Position);

        CombatEffects.Debris(Transform.Position);
        var chain = BlastChain.Of(Engine);
        chain.Enter(Transform.Position);
        try
        {
            // A fresh array per blast: a chained explosion searches again inside this loop.
            var colliders = Physics.OverlapSphere(Transform.Position, config.DamageRadius, _hittableObjectsMask);
            foreach (var collider in colliders)
            {
                var target = collider.GameObject.GetComponent<IBulletTarget>();
                target?.Hit(source, hit, config.Damage);
            }
        }
        finally
        {
            chain.Leave();
        }
    }
}
