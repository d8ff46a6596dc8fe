using System.Globalization;
using Engine;
using Halvorn.GameCore.BriskTasks;

/// <summary>
/// The shop's upgrades tab: one row per weapon upgrade with its level, what the next level does,
/// and a buy button with the next price (MAX once the track is at its last level). The shop's two
/// tabs switch between the skins (the grid and the random purchase) and this panel; the shop
/// always opens on the skins. A purchase takes effect at once (the model saves it), then the
/// row's level swells for <see cref="PulseSeconds"/>, during which every buy button stays locked,
/// so a double tap buys one level. Buttons whose price the coins do not cover are locked and
/// greyed, and when none is left to press for want of coins the status line says so in the shop's words.
/// </summary>
public class WeaponUpgradesShopUI : BaseUI
{
    public const float PulseSeconds = 0.3f;
    public const string PulseClip = "Upgrade_Bought";
    public const string MaxText = "MAX";
    public const string AllMaxedText = "Every upgrade is at its best";

    // The shooter and bullet the shop describes: the ones levels use unless they name others.
    public const string PlayerShooterId = "Player";
    public const string PlayerBulletId = "PlayerBullet";

    internal Button? skinsTab;
    internal Button? upgradesTab;
    /// <summary>What only the skins tab shows (grid, random purchase, its status line).</summary>
    internal GameObject[] skinsOnly = [];
    internal WeaponUpgradeRow[] rows = [];
    internal Label? status;
    internal Color activeTabColor = Color.White;
    internal Color idleTabColor = Color.Gray;
    /// <summary>A buy button's face while its level can be bought, and while it cannot (coins short, or MAX).</summary>
    internal Color buyColor = Color.Green;
    internal Color lockedColor = Color.Gray;

    private PlayerModelService? _models;
    private RemoteConfigsService? _configs;

    /// <summary>True from a purchase's press until its row's pulse has played out.</summary>
    public bool IsBuying { get; private set; }

    /// <summary>Whether the upgrades tab is the one shown.</summary>
    public bool Open => GameObject.ActiveSelf;

    internal IReadOnlyList<WeaponUpgradeRow> Rows => rows;

    /// <summary>Joins the shop being shown: the tabs work, the skins tab is up.</summary>
    public void Attach(PlayerModelService models, RemoteConfigsService configs)
    {
        _models = models;
        _configs = configs;
        skinsTab?.OnClick.AddListener(() => ShowTab(false));
        upgradesTab?.OnClick.AddListener(() => ShowTab(true));
        foreach (var row in rows)
        {
            var id = row.TrackId;
            row.Buy?.OnClick.AddListener(() => _ = Buy(id));
        }
        if (models.CoinsModel != null) models.CoinsModel.CoinsChangedEvent += CoinsChanged;
        ShowTab(false);
    }

    /// <summary>Leaves the shop being hidden: listeners off, panel hidden.</summary>
    public void Detach()
    {
        if (_models?.CoinsModel != null) _models.CoinsModel.CoinsChangedEvent -= CoinsChanged;
        skinsTab?.OnClick.RemoveAllListeners();
        upgradesTab?.OnClick.RemoveAllListeners();
        foreach (var row in rows) row.Buy?.OnClick.RemoveAllListeners();
        Hide(true);
    }

    /// <summary>Shows the upgrades (true) or the skins (false).</summary>
    public void ShowTab(bool upgrades)
    {
        foreach (var go in skinsOnly) go?.SetActive(!upgrades);
        if (upgrades) Show();
        else Hide(true);
        if (skinsTab != null) UiKit.Paint(skinsTab, upgrades ? idleTabColor : activeTabColor);
        if (upgradesTab != null) UiKit.Paint(upgradesTab, upgrades ? activeTabColor : idleTabColor);
        UpdateUI();
    }

    public override void Hide(bool disableGO)
    {
        IsBuying = false;
        base.Hide(disableGO);
    }

    private void CoinsChanged(int count, int change) => UpdateUI();

    /// <summary>Refreshes every row and the status line from the model.</summary>
    public void UpdateUI()
    {
        var model = _models?.WeaponUpgradesModel;
        if (model == null) return;
        var shooter = _configs?.GameConfigs.ShootersCollectionConfig?.GetById(PlayerShooterId);
        var bullet = _configs?.GameConfigs.BulletsCollectionConfig?.GetById(PlayerBulletId);
        var anyToBuy = false;
        var anyOpen = false;
        foreach (var row in rows)
        {
            var id = row.TrackId;
            var level = model.Level(id);
            var max = model.MaxLevel(id);
            var check = model.Check(id);
            anyOpen |= check != UpgradePurchase.Maxed;
            anyToBuy |= check == UpgradePurchase.Bought;
            if (row.Level != null) row.Level.Text = string.Create(CultureInfo.InvariantCulture, $"Lv {level}/{max}");
            if (row.Effect != null) row.Effect.Text = Effect(id, model, shooter, bullet, level, max);
            if (row.Price != null)
                row.Price.Text = model.NextPrice(id) is { } price ? price.ToString(CultureInfo.InvariantCulture) : "";
            if (row.BuyText != null) row.BuyText.Text = check == UpgradePurchase.Maxed ? MaxText : "Upgrade";
            if (row.Buy != null)
            {
                row.Buy.Interactable = check == UpgradePurchase.Bought && !IsBuying;
                // Painted by what the coins cover, not by the short lock after a purchase.
                UiKit.Paint(row.Buy, check == UpgradePurchase.Bought ? buyColor : lockedColor);
            }
        }
        if (status != null)
            status.Text = !anyOpen ? AllMaxedText : !anyToBuy && !IsBuying ? SkinsShopUI.NotEnoughCoinsText : "";
    }

    /// <summary>
    /// What the track does now, and at its next level: "fire rate x1.12 > x1.24", "damage 10 > 12",
    /// "shots a burst 3-5 > 4-6". Without the player's records (a scene that carries none) damage
    /// and magazine say what the levels add instead: "damage +20% > +40%", "shots a burst +1 > +2".
    /// </summary>
    internal static string Effect(string id, WeaponUpgradesModel model, ShooterConfig? shooter, BulletConfig? bullet, int level, int max)
    {
        var config = model.Config;
        WeaponStats At(int l) => WeaponStats.At(shooter ?? new ShooterConfig(), config, id == WeaponUpgradesConfig.FireRateId ? l : 0,
            id == WeaponUpgradesConfig.DamageId ? l : 0, id == WeaponUpgradesConfig.MagazineId ? l : 0);
        string Say(WeaponStats w) => id switch
        {
            WeaponUpgradesConfig.FireRateId => string.Create(CultureInfo.InvariantCulture, $"x{w.FireRateFactor:0.00}"),
            WeaponUpgradesConfig.DamageId => bullet != null
                ? w.Damage(bullet.Damage).ToString(CultureInfo.InvariantCulture)
                : string.Create(CultureInfo.InvariantCulture, $"+{(w.DamageFactor - 1) * 100:0}%"),
            _ => shooter == null ? "+" + w.ExtraBullets.ToString(CultureInfo.InvariantCulture)
                : w.Burst.Min == w.Burst.Max ? w.Burst.Min.ToString(CultureInfo.InvariantCulture)
                : string.Create(CultureInfo.InvariantCulture, $"{w.Burst.Min}-{w.Burst.Max}"),
        };
        var unit = id switch
        {
            WeaponUpgradesConfig.FireRateId => "fire rate",
            WeaponUpgradesConfig.DamageId => "damage",
            _ => "shots a burst",
        };
        var now = Say(At(level));
        return level < max ? $"{unit} {now} > {Say(At(level + 1))}" : $"{unit} {now}";
    }

    private async BriskFireAndForget Buy(string trackId)
    {
        var model = _models?.WeaponUpgradesModel;
        if (IsBuying || model == null) return;
        if (model.Buy(trackId) != UpgradePurchase.Bought)
        {
            UpdateUI();
            return;
        }
        IsBuying = true;
        UpdateUI();
        var row = rows.FirstOrDefault(r => r.TrackId == trackId);
        row?.Pulse?.Play(PulseClip);
        row?.Particles?.Play();
        try
        {
            await BriskTasksUtilitys.Delay(TimeSpan.FromSeconds(PulseSeconds), _cancellationTocken?.Token ?? CancellationToken.None);
        }
        catch (OperationCanceledException)
        {
            // The panel was left during the pulse.
        }
        IsBuying = false;
        UpdateUI();
    }
}

/// <summary>One upgrade's row in the shop, filled by the scene builder.</summary>
public sealed class WeaponUpgradeRow
{
    public required string TrackId;
    public Label? Name;
    public Label? Level;
    public Label? Effect;
    public Button? Buy;
    public Label? BuyText;
    public Label? Price;
    public AnimationPlayer? Pulse;
    public ParticleEffect? Particles;
}
