using System.Numerics;
using Engine;
using static UiKit;

/// <summary>
/// The shop's two tabs (skins, upgrades) in place of its title, and the upgrades panel: three rows
/// of 960 x 300 where the skins grid stands, each with the track's name, level and effect on the
/// left and its buy button on the right; the panel's status line sits where the skins' does.
/// </summary>
internal static class UpgradesShopScreen
{
    public const string SkinsTabName = "Skins Tab", UpgradesTabName = "Upgrades Tab";

    private static readonly (string Id, string Name)[] Tracks =
    [
        (WeaponUpgradesConfig.FireRateId, "Fire rate"),
        (WeaponUpgradesConfig.DamageId, "Damage"),
        (WeaponUpgradesConfig.MagazineId, "Magazine"),
    ];

    /// <summary>Builds the tabs and the panel on the shop's <paramref name="root"/>; <paramref name="skinsOnly"/> go with the skins tab.</summary>
    public static WeaponUpgradesShopUI Build(RectTransform root, GameObject[] skinsOnly)
    {
        var top = new Vector2(0.5f, 1);
        var skinsTab = Button(SkinsTabName, root, "Skins", new Vector2(-195, -150), new Vector2(370, 100), Secondary, 50, top);
        var upgradesTab = Button(UpgradesTabName, root, "Upgrades", new Vector2(195, -150), new Vector2(370, 100), Muted, 50, top);

        var panel = Stretched("Upgrades", root);
        Hidden(panel);
        var list = Rect("Rows", panel, new Vector2(0.5f, 0.5f), new Vector2(0, 120), new Vector2(960, 1000));
        var rows = new WeaponUpgradeRow[Tracks.Length];
        for (var i = 0; i < Tracks.Length; i++)
        {
            var (id, name) = Tracks[i];
            var card = Panel(name + " Row", list, PanelColor, stretch: false, position: new Vector2(0, 330 - i * 330), size: new Vector2(960, 300));
            var title = Label("Name", card, name, 58, new Vector2(-220, 85), new Vector2(480, 80), Gold, alignment: TextAnchor.MiddleLeft);
            var level = Label("Level", card, "", 46, new Vector2(-220, 5), new Vector2(480, 64), alignment: TextAnchor.MiddleLeft);
            var effect = Label("Effect", card, "", 38, new Vector2(-220, -75), new Vector2(480, 56), alignment: TextAnchor.MiddleLeft);
            var pulse = level.GameObject.AddComponent<AnimationPlayer>();
            pulse.AddClip(new AnimationClip(WeaponUpgradesShopUI.PulseClip, WeaponUpgradesShopUI.PulseSeconds, sample: (go, t) =>
            {
                var k = 1 + 0.25f * MathF.Sin(Math.Clamp(t, 0, 1) * MathF.PI);
                go.Transform.LocalScale = new Vector3(k, k, 1);
            }));
            var buy = Button("Buy " + name, card, "Upgrade", new Vector2(250, 0), new Vector2(380, 200), Primary, 52);
            var buyText = TextOf(buy);
            buyText.RectTransform.AnchoredPosition = new Vector2(0, 30);
            var price = Label("Price", buy, "", 44, new Vector2(0, -45), new Vector2(300, 60), Gold);
            rows[i] = new WeaponUpgradeRow
            {
                TrackId = id, Name = title, Level = level, Effect = effect, Buy = buy, BuyText = buyText, Price = price,
                Pulse = pulse, Particles = Sparks(card, Gold),
            };
        }
        var status = Label("Upgrades Status", panel, "", 44, new Vector2(0, 450), new Vector2(900, 60), Gold, new Vector2(0.5f, 0));

        var ui = panel.GameObject.AddComponent<WeaponUpgradesShopUI>();
        ui.skinsTab = skinsTab;
        ui.upgradesTab = upgradesTab;
        ui.skinsOnly = skinsOnly;
        ui.rows = rows;
        ui.status = status;
        ui.activeTabColor = Secondary;
        ui.idleTabColor = Muted;
        ui.buyColor = Primary;
        ui.lockedColor = Muted;
        return ui;
    }
}
