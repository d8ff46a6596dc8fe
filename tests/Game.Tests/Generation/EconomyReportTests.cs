using Game.Tests.Support;
using Newtonsoft.Json;
using static EconomyReport;

namespace Game.Tests.Generation;

public class EconomyReportTests
{
    /// <summary>Skins a (likeliest) and b for 100 then 1000, x only from a gift; chests of 10 to 30 coins; gifts after 60 s each.</summary>
    private static readonly Prices Small = new(
        new SkinCollectionConfig
        {
            Skins =
            [
                new SkinConfig { Id = "default", Probability = 1 },
                new SkinConfig { Id = "a", Probability = 5 },
                new SkinConfig { Id = "b", Probability = 1 },
                new SkinConfig { Id = "x", ExcludeFromRandomSkin = true },
            ],
            RandomSkinBuyCostProgression = [100, 1000],
        },
        new ChestsConfig { MinCoins = 10, MaxCoins = 31, GiveSkinInOpenedChestNumber = 5, CountAdditionalKeysPerAdShow = 3, CountShowAdPerOneChestsWindow = 2 },
        new PeriodicGiftConfig
        {
            GiftBoxs =
            [
                new PeriodicGiftBoxConfig { Id = "one", TimePeriodSeconds = 60, CoinsCount = 50, SkinId = "" },
                new PeriodicGiftBoxConfig { Id = "two", TimePeriodSeconds = 60, SkinId = "x" },
            ],
        },
        new WeaponUpgradesConfig
        {
            Upgrades =
            [
                new WeaponUpgradeConfig { Id = WeaponUpgradesConfig.FireRateId, Prices = [150] },
                new WeaponUpgradeConfig { Id = WeaponUpgradesConfig.DamageId, Prices = [500] },
                new WeaponUpgradeConfig { Id = WeaponUpgradesConfig.MagazineId, Prices = [200, 400] },
            ],
        });

    /// <summary>A level of 5 enemies (a reward of 100, 300 with the multiplier) won every time with 10 coins in 40 s.</summary>
    private static LevelIncome Easy(int number) => new(number, 5, 2, 2, 10, 0, 40, 0);

    [Fact]
    public void ARunPaysRewardsChestsAndGiftsAndBuysTheCheapestFirst()
    {
        // Level 4 is won once in two runs: the lost attempt's 4 coins come before the win.
        var plan = Simulate([Easy(1), Easy(2), Easy(3), new LevelIncome(4, 5, 2, 1, 10, 4, 40, 20)], Small);

        Assert.Equal(
            [("skin a", 1), ("FireRate_1", 1), ("Magazine_1", 2), ("Magazine_2", 3), ("Damage_1", 4)],
            plan.Purchases.Select(p => (p.Item, p.Level)));
        var rows = plan.Rows;
        Assert.Equal([310, 310, 310, 314], rows.Select(r => r.Route + r.Reward));
        // The first gift 60 s into play, the chests (8 of coins, one with the last random skin) at the third win.
        Assert.Equal([0, 50, 0, 0], rows.Select(r => r.Gifts));
        Assert.Equal([0, 0, 8 * 20, 0], rows.Select(r => r.Chests));
        Assert.Equal(["b (chest, level 3)", "x (gift, level 3)"], plan.FreeSkins);
        Assert.Equal([60, 220, 290, 104], rows.Select(r => r.Balance));
        // Every skin owned: the second skin price is never offered.
        Assert.Empty(plan.LeftToBuy);
    }

    [Theory]
    // Levels bought at (of 30), something left after them -> what the target misses.
    [InlineData("1,3,6,9,12,15,18,21,24,27,30", true, "")]
    [InlineData("1,3,6,9,12,15,18,21,24", true, "9 purchases in the first 30 levels, not 10 to 15; 7 levels from one purchase to the next")]
    [InlineData("1,2,3,4,5,6,7,8,9,10,11,12,13,14,15,16,17,18,19,20,21,22,23,24,25,26,27,28", true, "28 purchases in the first 30 levels, not 10 to 15")]
    [InlineData("1,3,6,9,12,15,19,21,24,27,30", true, "4 levels from one purchase to the next")]
    // The last purchase long before the end is a wait too.
    [InlineData("1,2,3,4,5,6,7,8,9,10,11,12,13,14,15", true, "16 levels from one purchase to the next")]
    [InlineData("1,3,6,9,12,15,18,21,24,27,30", false, "nothing left to buy after level 30")]
    public void TheTargetNamesWhatAPlanMisses(string levels, bool left, string misses)
    {
        var at = levels.Split(',').Select(int.Parse).ToList();
        var rows = Enumerable.Range(1, 30).Select(n => new LevelRow(n, Easy(n), 0, 0, 0, 0, 0,
            at.Where(l => l == n).Select(l => new Purchase("thing", 1, l)).ToList())).ToList();
        var plan = new Plan(rows, rows.SelectMany(r => r.Bought).ToList(), [], left ? ["more"] : []);
        Assert.Equal(misses, string.Join("; ", Target.Misses(plan)));
    }

    [Fact]
    public void TheShippedPricesMeetTheTargetOnTheMeasuredIncome()
    {
        // The income the casual persona measured on the catalogue (./run --economy-report writes it).
        var income = JsonConvert.DeserializeObject<List<LevelIncome>>(File.ReadAllText(Path.Combine(TestSupport.Repository.Root, "docs", "economy-income.json")))!;
        Assert.Equal(Enumerable.Range(1, Target.Levels), income.Select(l => l.Number));
        using var game = new GameHost();
        var plan = Simulate(income, ShippedPrices());
        Assert.Empty(Target.Misses(plan));
    }

    [Fact]
    public void MeasuringPlaysTheCatalogueLevelAndFullUpgradesReachTheFight()
    {
        // Level 11 is one of the hardest for the casual persona; the same seeds with every upgrade.
        var report = new EconomyReport { Runs = 4 };
        var plain = Assert.Single(report.Measure(0, only: [11]));
        var upgraded = Assert.Single(report.Measure(0, upgrades: FullUpgrades(WeaponUpgradesConfig.Default), only: [11]));
        LevelLayout layout;
        using (new GameHost()) layout = LayoutOf(11);
        Assert.Equal(layout.Parts.Sum(p => p.Enemies.Count), plain.Enemies);
        Assert.Equal(4, plain.Runs);
        Assert.True(plain.Wins > 0 && plain.CoinsWon > 0);
        Assert.True(upgraded.Wins > plain.Wins || upgraded.SecondsWon < plain.SecondsWon - 1,
            $"with every upgrade {upgraded.Wins} wins in {upgraded.SecondsWon} s, without {plain.Wins} in {plain.SecondsWon} s");
    }
}
