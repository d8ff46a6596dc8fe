/*
 * Covers the weapon upgrades from stored levels to the shop tab. The model tests start a GameHost,
 * put any stored text in Prefs, and only then call Models, since the levels are read while the
 * services are set up. The shop tests go through OpenUpgrades, which opens the skins shop and
 * switches to its upgrades tab. Level and coins are saved with a purchase, so a second call to
 * Models on the same host acts as a restart. Most cases use the short TwoLevels tracks; those
 * passing no configuration run on the built-in ones.
 */
using Engine;
using Game.Tests.Support;

namespace Game.Tests.Meta;

public class WeaponUpgradesTests
{
    /// <summary>
    /// The model is stored under its own type name, so renaming the type changes the key these
    /// tests read and write.
    /// </summary>
    private const string Key = nameof(WeaponUpgradesModel);

    /// <summary>Two levels a track: 100 then 300 coins (the magazine 50 then 80).</summary>
    private static readonly WeaponUpgradesConfig TwoLevels = new()
    {
        Upgrades =
        [
            new WeaponUpgradeConfig { Id = WeaponUpgradesConfig.FireRateId, Prices = [100, 300], Step = 0.5f },
            new WeaponUpgradeConfig { Id = WeaponUpgradesConfig.DamageId, Prices = [100, 300], Step = 0.5f },
            new WeaponUpgradeConfig { Id = WeaponUpgradesConfig.MagazineId, Prices = [50, 80], Step = 1f },
        ],
    };

    /// <summary>
    /// Builds the services without a scene, so a GameHost has to exist first. The configuration is
    /// assigned before Init, and the coins are added after it, on top of any balance already
    /// stored. Null upgrades lead to the built-in tracks.
    /// </summary>
    private static PlayerModelService Models(WeaponUpgradesConfig? upgrades = null, int coins = 0)
    {
        var configs = new GameObject("RemoteConfigsService").AddComponent<RemoteConfigsService>();
        configs.GameConfigs.WeaponUpgradesConfig = upgrades;
        var service = new GameObject("PlayerModelService").AddComponent<PlayerModelService>();
        service.Init(configs);
        service.CoinsModel!.AddCoins(coins);
        return service;
    }

    [Fact]
    public void APurchaseTakesTheCoinsOnceRaisesTheLevelAndSavesAtOnce()
    {
        using var game = new GameHost();
        var models = Models(TwoLevels, coins: 450);
        var upgrades = models.WeaponUpgradesModel!;
        var heard = new List<(string, int)>();
        upgrades.UpgradedEvent += (id, level) => heard.Add((id, level));

        // The first damage level costs 100 of the 450 coins, leaving 350; the next price is then
        // the second entry, 300.
        Assert.Equal(UpgradePurchase.Bought, upgrades.Buy(WeaponUpgradesConfig.DamageId));
        Assert.Equal(350, models.CoinsModel!.CoinsCount);
        Assert.Equal(1, upgrades.Level(WeaponUpgradesConfig.DamageId));
        Assert.Equal(300, upgrades.NextPrice(WeaponUpgradesConfig.DamageId));
        Assert.Equal([(WeaponUpgradesConfig.DamageId, 1)], heard);
        // Written through the store at once, with the coins that paid for it.
        Assert.Equal("{\"FireRateLevel\":0,\"DamageLevel\":1,\"MagazineLevel\":0}", Prefs.GetString(Key));
        Assert.Equal("{\"CoinsCount\":350}", Prefs.GetString(nameof(CoinsModel)));

        // A new scene reads what was bought.
        Assert.Equal(1, Models(TwoLevels).WeaponUpgradesModel!.DamageLevel);
    }

    [Theory]
    // Coins one short of the price.
    [InlineData(99, 0, UpgradePurchase.NotEnoughCoins)]
    [InlineData(299, 1, UpgradePurchase.NotEnoughCoins)]
    // The last level bought: nothing left, however rich.
    [InlineData(100_000, 2, UpgradePurchase.Maxed)]
    // Stored above the track's last level (a configuration with fewer levels): counts as the last.
    [InlineData(100_000, 7, UpgradePurchase.Maxed)]
    public void APurchaseThatCannotBeMadeChangesNothing(int coins, int level, UpgradePurchase answer)
    {
        using var game = new GameHost();
        Prefs.SetString(Key, $"{{\"FireRateLevel\":{level},\"DamageLevel\":0,\"MagazineLevel\":0}}");
        var models = Models(TwoLevels, coins);
        var upgrades = models.WeaponUpgradesModel!;
        // Read after loading, so that the comparison at the end covers Check and Buy alone.
        var stored = Prefs.GetString(Key);

        // Check gives the same answer as Buy, which lets a caller ask before trying.
        Assert.Equal(answer, upgrades.Check(WeaponUpgradesConfig.FireRateId));
        Assert.Equal(answer, upgrades.Buy(WeaponUpgradesConfig.FireRateId));
        Assert.Equal(coins, models.CoinsModel!.CoinsCount);
        // The stored level keeps its raw value while Level caps it at the track's length: 7 stays
        // 7 in FireRateLevel but reads as 2 of 2. A longer track later could therefore count the
        // higher level again.
        Assert.Equal(level, upgrades.FireRateLevel);
        Assert.Equal(Math.Min(level, 2), upgrades.Level(WeaponUpgradesConfig.FireRateId));
        Assert.Equal(stored, Prefs.GetString(Key));
    }

    [Theory]
    // Prefs from before upgrades existed: no key at all, written at once at level 0.
    [InlineData(null, 0, 0, 0)]
    // A text missing a level reads it as 0.
    [InlineData("{\"DamageLevel\":2}", 0, 2, 0)]
    [InlineData("{}", 0, 0, 0)]
    [InlineData("{\"FireRateLevel\":1,\"DamageLevel\":0,\"MagazineLevel\":3,\"Extra\":9}", 1, 0, 3)]
    public void StoredLevelsLoadAndMissingOnesReadAsZero(string? text, int fireRate, int damage, int magazine)
    {
        using var game = new GameHost();
        if (text != null) Prefs.SetString(Key, text);
        var upgrades = Models().WeaponUpgradesModel!;
        Assert.Equal((fireRate, damage, magazine), (upgrades.FireRateLevel, upgrades.DamageLevel, upgrades.MagazineLevel));
        // Missing levels and unknown fields are accepted quietly; they are not treated as damage.
        Assert.Empty(game.Messages(LogType.Error));
        if (text == null) Assert.Equal("{\"FireRateLevel\":0,\"DamageLevel\":0,\"MagazineLevel\":0}", Prefs.GetString(Key));
    }

    [Theory]
    [InlineData("{\"FireRateLevel\":-1,\"DamageLevel\":0,\"MagazineLevel\":0}")]
    [InlineData("{\"DamageLevel\":\"2\"}")]
    public void ADamagedTextFallsBackToLevelZero(string text)
    {
        using var game = new GameHost();
        Prefs.SetString(Key, text);
        var upgrades = Models().WeaponUpgradesModel!;
        // Exactly one error is expected, naming the text and the key. The two texts stand for a
        // negative level and for a string where a number belongs.
        Assert.StartsWith("Wrong json " + text + " from key " + Key, Assert.Single(game.Messages(LogType.Error)));
        Assert.Equal((0, 0, 0), (upgrades.FireRateLevel, upgrades.DamageLevel, upgrades.MagazineLevel));
    }

    [Fact]
    public void AConfigurationWithoutUpgradesSellsTheBuiltInTracks()
    {
        using var game = new GameHost();
        // The configuration lists just the damage track, so its price of 7 applies while the
        // magazine falls back to the built-in track: the fallback works per track, not for the
        // whole list.
        var upgrades = Models(new WeaponUpgradesConfig { Upgrades = [new WeaponUpgradeConfig { Id = WeaponUpgradesConfig.DamageId, Prices = [7] }] })
            .WeaponUpgradesModel!;
        Assert.Equal(7, upgrades.NextPrice(WeaponUpgradesConfig.DamageId));
        Assert.Equal(WeaponUpgradesConfig.Default.Track(WeaponUpgradesConfig.MagazineId).Prices![0], upgrades.NextPrice(WeaponUpgradesConfig.MagazineId));
        // With no configuration at all the built-in fire rate track has five levels.
        Assert.Equal(5, Models().WeaponUpgradesModel!.MaxLevel(WeaponUpgradesConfig.FireRateId));
    }

    /// <summary>
    /// Below the last level the text shows the present value and the next; at level 5 of 5 the
    /// second half is dropped. Magazine levels shift both ends of the burst: level 2 turns 3-5 into
    /// 5-7.
    /// </summary>
    [Theory]
    [InlineData(WeaponUpgradesConfig.FireRateId, 0, "fire rate x1.00 > x1.12")]
    [InlineData(WeaponUpgradesConfig.DamageId, 1, "damage 12 > 14")]
    [InlineData(WeaponUpgradesConfig.MagazineId, 2, "shots a burst 5-7 > 6-8")]
    [InlineData(WeaponUpgradesConfig.MagazineId, 5, "shots a burst 8-10")]
    public void TheEffectReadsThePlayersShooterAndBullet(string id, int level, string text)
    {
        using var game = new GameHost();
        var model = Models().WeaponUpgradesModel!;
        // The built-in player: bursts of 3 to 5, bullets of 10 damage.
        var shooter = new ShooterConfig { MinBulletsInSequence = 3, MaxBulletsInSequence = 6, DelayBetweenShootSequences = 0.25f };
        Assert.Equal(text, WeaponUpgradesShopUI.Effect(id, model, shooter, new BulletConfig { Damage = 10 }, level, 5));
    }

    /// <summary>The shop of the meta scene with the upgrades tab open.</summary>
    private static (MetaScene Scene, SkinsShopUI Shop, WeaponUpgradesShopUI Upgrades) OpenUpgrades(int coins)
    {
        var scene = new MetaScene();
        // Set after the scene has loaded but before the shop opens; the rows must show these
        // two-level tracks and not the built-in ones.
        scene.Configs.GameConfigs.WeaponUpgradesConfig = TwoLevels;
        scene.Models.CoinsModel!.AddCoins(coins);
        scene.Tap(scene.Logic._skinsShopUIButton!);
        var shop = scene.Logic._skinsShopUi!;
        var upgrades = shop.upgrades!;
        // The shop opens on the skins, so the upgrades are reached by a tap on their tab.
        Assert.False(upgrades.Open);
        Assert.True(shop.itemsParent!.GameObject.ActiveInHierarchy);
        scene.Tap(upgrades.upgradesTab!);
        return (scene, shop, upgrades);
    }

    /// <summary>
    /// Single makes a missing or doubled row fail here instead of letting a test look at the wrong
    /// one.
    /// </summary>
    private static WeaponUpgradeRow Row(WeaponUpgradesShopUI ui, string id) => ui.Rows.Single(r => r.TrackId == id);

    [Fact]
    public void TheShopsUpgradesTabBuysALevelOncePerTapAndLocksWhileItShows()
    {
        // The 230 coins are counted out: 100 for a damage level leave 130, which the two magazine
        // levels at 50 and 80 use up exactly.
        var (scene, shop, ui) = OpenUpgrades(coins: 230);
        using var _ = scene;
        Assert.True(ui.Open);
        Assert.False(shop.itemsParent!.GameObject.ActiveInHierarchy);
        Assert.False(shop.buyRandomSkinButton!.GameObject.ActiveInHierarchy);
        var damage = Row(ui, WeaponUpgradesConfig.DamageId);
        Assert.Equal(("Lv 0/2", "100"), (damage.Level!.Text, damage.Price!.Text));
        // The meta scene carries no shooter records: the effect says what the levels add.
        Assert.Equal("damage +0% > +50%", damage.Effect!.Text);

        var models = scene.Models;
        scene.Tap(damage.Buy!);
        Assert.Equal(130, models.CoinsModel!.CoinsCount);
        // A step of 0.5 adds 50% per level, so level 1 reads +50% and the last one +100%.
        Assert.Equal(("Lv 1/2", "300", "damage +50% > +100%"), (damage.Level.Text, damage.Price.Text, damage.Effect.Text));
        // Locked while the bought level shows, so a second tap does not buy again.
        Assert.True(ui.IsBuying);
        Assert.All(ui.Rows, r => Assert.False(r.Buy!.Interactable));
        // The lock covers the whole tab: the fire rate row would be affordable with 130 coins, yet
        // its tap must not buy either.
        scene.Tap(Row(ui, WeaponUpgradesConfig.FireRateId).Buy!);
        Assert.Equal(130, models.CoinsModel.CoinsCount);

        Assert.True(scene.Host.RunUntil(() => !ui.IsBuying, TimeSpan.FromSeconds(1)));
        // After the lock, 130 coins cover the fire rate at 100 but not the second damage level at
        // 300.
        Assert.True(Row(ui, WeaponUpgradesConfig.FireRateId).Buy!.Interactable);
        Assert.False(damage.Buy!.Interactable);
        // What the coins do not cover is greyed; what they cover stays the buy colour.
        Assert.Equal(ui.lockedColor, damage.Buy.GetComponent<Image>()!.Color);
        Assert.Equal(ui.buyColor, Row(ui, WeaponUpgradesConfig.FireRateId).Buy!.GetComponent<Image>()!.Color);
        Assert.Equal("", ui.status!.Text);

        // Magazine twice: its last level shows MAX and stays locked; with 0 coins left nothing can be bought.
        var magazine = Row(ui, WeaponUpgradesConfig.MagazineId);
        scene.Tap(magazine.Buy!);
        Assert.True(scene.Host.RunUntil(() => !ui.IsBuying, TimeSpan.FromSeconds(1)));
        scene.Tap(magazine.Buy!);
        Assert.True(scene.Host.RunUntil(() => !ui.IsBuying, TimeSpan.FromSeconds(1)));
        Assert.Equal(0, models.CoinsModel.CoinsCount);
        Assert.Equal((2, 1), (models.WeaponUpgradesModel!.MagazineLevel, models.WeaponUpgradesModel.DamageLevel));
        Assert.Equal((WeaponUpgradesShopUI.MaxText, "", "Lv 2/2"), (magazine.BuyText!.Text, magazine.Price!.Text, magazine.Level!.Text));
        // The rows are off for different reasons: the magazine is at its last level, the other two
        // cost more than the 0 coins left. As levels remain for sale, the status speaks of coins.
        Assert.All(ui.Rows, r => Assert.False(r.Buy!.Interactable));
        Assert.Equal(SkinsShopUI.NotEnoughCoinsText, ui.status.Text);

        // Coins arriving while the tab is up unlock what they cover.
        models.CoinsModel.AddCoins(100);
        // The 100 new coins match the fire rate's first price exactly. Nothing redraws the tab by
        // hand here, so it has to follow the balance itself.
        Assert.True(Row(ui, WeaponUpgradesConfig.FireRateId).Buy!.Interactable);
        Assert.Equal("", ui.status.Text);

        scene.Tap(ui.skinsTab!);
        Assert.False(ui.Open);
        Assert.True(shop.itemsParent.GameObject.ActiveInHierarchy);
        Assert.True(shop.buyRandomSkinButton.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void EveryTrackAtItsLastLevelSaysSoAndTheShopReopensOnTheSkins()
    {
        using var game = new GameHost();
        var (scene, shop, ui) = OpenUpgrades(coins: 0);
        using var _ = scene;
        var models = scene.Models.WeaponUpgradesModel!;
        // Writing the levels straight into the model bypasses Buy, so the tab is redrawn by hand
        // on the next line.
        models.FireRateLevel = models.DamageLevel = models.MagazineLevel = 2;
        ui.UpdateUI();
        // There are no coins either, but with nothing left to sell the message about finished
        // tracks takes precedence over the one about coins.
        Assert.Equal(WeaponUpgradesShopUI.AllMaxedText, ui.status!.Text);
        Assert.All(ui.Rows, r => Assert.Equal(WeaponUpgradesShopUI.MaxText, r.BuyText!.Text));
        // Two steps of 0.5 on top of 1 give x2.00, with no next value at the last level.
        Assert.Equal("fire rate x2.00", Row(ui, WeaponUpgradesConfig.FireRateId).Effect!.Text);

        // The shop is closed with the upgrades tab still up; opening it again must not bring that
        // tab back.
        scene.Tap(shop.closeButton!);
        scene.Tap(scene.Logic._skinsShopUIButton!);
        Assert.False(ui.Open);
        Assert.True(shop.itemsParent!.GameObject.ActiveInHierarchy);
    }
}
