using Engine;

/// <summary>
/// Owns the player's models for one scene. <see cref="Init"/> loads the settings, levels and
/// coins models, then the skins, chests, periodic gift and weapon upgrade models, which the meta screens read
/// from here: skins first, since the chests and gift models hold it.
/// </summary>
public class PlayerModelService : Component
{
    public GameSettingsModel? GameSettingsModel;
    public CoinsModel? CoinsModel;
    public SkinsModel? SkinsModel;
    public ChestsModel? ChestsModel;
    public PeriodicGiftModel? PeriodicGiftModel;
    public LevelsModel? LevelsModel;
    public WeaponUpgradesModel? WeaponUpgradesModel;

    public void Init(RemoteConfigsService remoteConfigsService)
    {
        GameSettingsModel = new GameSettingsModel();
        GameSettingsModel.Load();
        LevelsModel = new LevelsModel(remoteConfigsService);
        LevelsModel.Load();
        CoinsModel = new CoinsModel();
        CoinsModel.Load();
        SkinsModel = new SkinsModel(CoinsModel, remoteConfigsService);
        SkinsModel.Load();
        ChestsModel = new ChestsModel(remoteConfigsService, SkinsModel, CoinsModel);
        ChestsModel.Load();
        PeriodicGiftModel = new PeriodicGiftModel(remoteConfigsService, CoinsModel, SkinsModel);
        PeriodicGiftModel.Load();
        WeaponUpgradesModel = new WeaponUpgradesModel(CoinsModel, remoteConfigsService);
        WeaponUpgradesModel.Load();
    }
}
