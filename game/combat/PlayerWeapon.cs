/// <summary>The player's weapon upgrades in the fight: its firing and its bullets read the upgraded records.</summary>
public partial class PlayerShootController
{
    private WeaponStats? _weapon;
    private PlayerModelService? _models;
    private bool _modelsSought;

    /// <summary>
    /// The weapon in force: this shooter's record with the upgrade levels of the scene's player
    /// models (none without them). Made again only when the record or a level changed.
    /// </summary>
    public WeaponStats Weapon
    {
        get
        {
            if (!_modelsSought || _models is { IsDestroyed: true })
            {
                _models = global::Engine.GameObject.FindObjectOfType<PlayerModelService>();
                _modelsSought = true;
            }
            var config = Config;
            var upgrades = _models?.WeaponUpgradesModel;
            if (_weapon == null || !_weapon.Matches(config, upgrades)) _weapon = WeaponStats.Of(config, upgrades);
            return _weapon;
        }
    }

    protected override ShooterConfig FiringConfig => Weapon.Shooter;

    public override BulletConfig ShotConfig(BulletConfig configured) => Weapon.Bullet(configured);
}
