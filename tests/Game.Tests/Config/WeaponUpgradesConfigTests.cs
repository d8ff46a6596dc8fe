/*
 * Checks the weapon upgrade record of a configuration: its built-in content, its absence, its
 * allowed ranges and the lookup of a track by id. Copies go through
 * RemoteConfigsService.ParsePlayable, which throws UnplayableConfigException for values out of
 * range but accepts a copy with no upgrades at all, in which case WeaponUpgradesModel sells the
 * defaults.
 */
using Game.Tests.Support;
using Halvorn.GameCore.Serialization;
using Newtonsoft.Json;
using static Game.Tests.Support.ConfigCollections;

namespace Game.Tests.Config;

public class WeaponUpgradesConfigTests
{
    [Fact]
    public void TheBuiltInCopySellsTheDefaultTracks()
    {
        using var game = new GameHost();
        var parsed = RemoteConfigsService.ParsePlayable(BuiltIn).WeaponUpgradesConfig;
        Assert.NotNull(parsed);
        // The parsed and default objects are separate instances, so their serialised text is
        // compared, which covers each serialised value.
        Assert.Equal(JsonConvert.SerializeObject(WeaponUpgradesConfig.Default), JsonConvert.SerializeObject(parsed));
        // Compares order as well as content.
        Assert.Equal(WeaponUpgradesConfig.TrackIds, parsed.Upgrades!.Select(u => u.Id));
    }

    [Fact]
    public void ACopyWithoutUpgradesIsPlayableAndSellsTheDefaults()
    {
        using var game = new GameHost();
        var parsed = RemoteConfigsService.ParsePlayable(BuiltInWithout("WeaponUpgrades"));
        // The parser leaves the gap as null; it is the model that puts the default in its place,
        // as the same instance.
        Assert.Null(parsed.WeaponUpgradesConfig);
        var model = new WeaponUpgradesModel(null, null);
        Assert.Same(WeaponUpgradesConfig.Default, model.Config);
    }

    /// <summary>
    /// Each record breaks one limit: a price of -1 where 0 is the lowest, a step of 11, and 21
    /// prices where 20 levels are allowed.
    /// </summary>
    [Theory]
    [InlineData("{\"Upgrades\":[{\"Id\":\"Damage\",\"Prices\":[100,-1],\"Step\":0.2}]}", "weapon upgrade \"Damage\" (entry 0): Prices[] -1 is out of range (0 to 100000000 coins)")]
    [InlineData("{\"Upgrades\":[{\"Id\":\"FireRate\",\"Prices\":[1],\"Step\":11}]}", "weapon upgrade \"FireRate\" (entry 0): Step 11 is out of range")]
    [InlineData("{\"Upgrades\":[{\"Id\":\"Magazine\",\"Prices\":[1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1],\"Step\":1}]}", "Prices (entries) 21 is out of range (0 to 20 levels)")]
    public void AnUpgradeOutOfItsRangeMakesTheCopyUnplayable(string record, string fault)
    {
        using var game = new GameHost();
        var ex = Assert.Throws<UnplayableConfigException>(() => RemoteConfigsService.ParsePlayable(BuiltInThen(("WeaponUpgrades", record))));
        Assert.Contains(fault, ex.Message);
    }

    [Fact]
    public void AnUnknownTrackIsAnError()
    {
        // An unknown id throws and is named in the message, so a mistyped track cannot pass as one
        // without levels.
        var ex = Assert.Throws<ArgumentException>(() => WeaponUpgradesConfig.Default.Track("Armour"));
        Assert.Contains("Armour", ex.Message);
        // A known id missing from the list does not throw: the empty list still yields a "Damage"
        // track with five levels.
        Assert.Equal(5, new JsonDataSerializer().Deserialize<WeaponUpgradesConfig>("{\"Upgrades\":[]}")!.Track(WeaponUpgradesConfig.DamageId).MaxLevel);
    }
}
