/*
 * Runs purchases and rewards on the real models with statistics sent to a local HTTP server, then
 * reads back the events it received. The server starts first, because the scene's settings need
 * its address. Sending goes on in the background, so each test pumps frames until the events are
 * in before it compares them. The balance in an event is the one after its own movement, which
 * makes the order of the model calls part of the expected numbers.
 */
using Game.Tests.Support;
using Newtonsoft.Json.Linq;

namespace Game.Tests.Meta;

/// <summary>Coins moved by the meta features reach the statistics with their source or sink and the balance after.</summary>
public class EconomyEventsTests
{
    [Fact]
    public void ASkinBoughtAChestAndAGiftEachReportTheirCoinsAndTheBalanceAfter()
    {
        using var server = new LocalHttpServer { Respond = _ => new Answer(200, "success") };
        using var meta = new MetaScene(settings: GameSettings.AllAt(server.BaseUrl));
        var models = meta.Models;
        // The balance runs 1000 - 100 = 900 after the skin, 937 after the chest and 987 after the
        // gift. This first deposit yields no event among those compared.
        models.CoinsModel!.AddCoins(1000);

        var skin = models.SkinsModel!.BuyNextRandomSkin();
        models.ChestsModel!.OpenChest(new ChestsModel.GeneratedChest { CoinsReward = 37, SkinId = "" });
        models.ChestsModel.OpenChest(new ChestsModel.GeneratedChest { IsSkin = true, SkinId = "golden" }); // no coins move
        models.PeriodicGiftModel!.CollectGift();
        // Seven events is a lower bound for the wait; the four of interest are picked out below.
        Assert.True(meta.PumpUntil(() => !GameEvents.For(meta.Host.Engine).Sending && server.Events().Count >= 3 + 4));

        // Reduces each event to the compared fields in the order they were sent, so the expected
        // texts depend on that order.
        var own = server.Events().Where(e => e.Type() is "coins_earned" or "coins_spent" or "purchase")
            .Select(e => new JObject(e.Properties().Where(p => p.Name is "type" or "coins/ui32" or "source/pd16" or "sink/pd16" or "item/pd16" or "currency_soft/i64"))
                .ToString(Newtonsoft.Json.Formatting.None))
            .Order().ToList();
        string[] expected =
        [
            """{"type":"coins_earned","coins/ui32":37,"source/pd16":"chest","currency_soft/i64":937}""",
            """{"type":"coins_earned","coins/ui32":50,"source/pd16":"gift","currency_soft/i64":987}""",
            """{"type":"coins_spent","coins/ui32":100,"sink/pd16":"skin","currency_soft/i64":900}""",
            $$"""{"type":"purchase","item/pd16":"{{skin}}","coins/ui32":100}""",
        ];
        // Both sides are sorted, so the order of arrival does not matter, while a missing or extra
        // event does.
        Assert.Equal(expected.Order(), own);
    }

    [Fact]
    public void AnUpgradeBoughtReportsItsCoinsAndTheTrackAndLevel()
    {
        using var server = new LocalHttpServer { Respond = _ => new Answer(200, "success") };
        using var meta = new MetaScene(settings: GameSettings.AllAt(server.BaseUrl));
        var models = meta.Models;
        models.CoinsModel!.AddCoins(5000);
        // Read before buying, since the purchase moves the track on to its next level and price.
        var price = models.WeaponUpgradesModel!.NextPrice(WeaponUpgradesConfig.MagazineId)!.Value;

        Assert.Equal(UpgradePurchase.Bought, models.WeaponUpgradesModel.Buy(WeaponUpgradesConfig.MagazineId));
        Assert.True(meta.PumpUntil(() => !GameEvents.For(meta.Host.Engine).Sending && server.Events().Any(e => e.Type() == "purchase")));

        var spent = server.Events().Single(e => e.Type() == "coins_spent");
        // Single also fails on a second coins_spent event, so the price is known to be reported
        // once.
        Assert.Equal(("upgrade", price, 5000 - price), ((string?)spent["sink/pd16"], (int)spent["coins/ui32"]!, (int)spent["currency_soft/i64"]!));
        var purchase = server.Events().Single(e => e.Type() == "purchase");
        Assert.Equal(("Magazine_1", price), ((string?)purchase["item/pd16"], (int)purchase["coins/ui32"]!));
    }
}
