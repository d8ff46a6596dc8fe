using Engine;
using Game.Tests.Support;

namespace Game.Tests.Meta;

public class PlayerModelsTests
{
    private static PlayerModelService InitService(RemoteConfigsService? configs = null)
    {
        configs ??= new GameObject("RemoteConfigsService").AddComponent<RemoteConfigsService>();
        var service = new GameObject("PlayerModelService").AddComponent<PlayerModelService>();
        service.Init(configs);
        return service;
    }

    [Fact]
    public void FirstRunWritesEveryModelWithItsFirstRunValues()
    {
        // 12:00:00.5 UTC is 15:00:00.5 on a +03:00 device.
        using var game = new GameHost(new DateTimeOffset(2026, 1, 1, 12, 0, 0, 500, TimeSpan.Zero), GameHost.PlusThree);
        var configs = new GameObject("RemoteConfigsService").AddComponent<RemoteConfigsService>();
        configs.PeriodicGiftConfig = new PeriodicGiftConfig { GiftBoxs = [new() { Id = "box1", TimePeriodSeconds = 60 }, new() { Id = "box2" }] };

        var service = InitService(configs);

        Assert.Equal("{\"SoundEnabled\":true,\"MusicEnabled\":true,\"VibroEnabled\":true,\"ShakeEnabled\":true}", Prefs.GetString("GameSettingsModel"));
        Assert.Equal("{\"CoinsCount\":0}", Prefs.GetString("CoinsModel"));
        Assert.Equal("{\"CurLevelId\":null}", Prefs.GetString("LevelsModel"));
        Assert.Equal("{\"OwnedSkinIds\":[\"default\"],\"ActiveSkinId\":\"default\",\"RandomOpenCount\":0}", Prefs.GetString("SkinsModel"));
        Assert.Equal("{\"KeysCount\":0,\"OpenedChestsCount\":0}", Prefs.GetString("ChestsModel"));
        Assert.Equal("{\"LastGiftCollectTime\":\"2026-01-01T15:00:00.5+03:00\",\"NextGiftBoxId\":\"box1\"}", Prefs.GetString("PeriodicGiftModel"));
        Assert.False(service.PeriodicGiftModel!.GiftReady);
        Assert.Equal(TimeSpan.FromSeconds(60), service.PeriodicGiftModel.TimeLeft);
        Assert.True(service.SkinsModel!.AllRandomSkinsOpened);
        Assert.Empty(game.Messages(LogType.Error));
    }

    [Fact]
    public void GiftDateWithAnOffsetIsReadIntoTheDevicesLocalTime()
    {
        using var game = new GameHost(zone: TimeZoneInfo.CreateCustomTimeZone("Test+1", TimeSpan.FromHours(1), "Test+1", "Test+1"));
        Prefs.SetString("PeriodicGiftModel", "{\"LastGiftCollectTime\":\"2021-03-04T15:06:07.5+03:00\",\"NextGiftBoxId\":null}");

        var gift = InitService().PeriodicGiftModel!;

        Assert.Equal(new DateTime(2021, 3, 4, 13, 6, 7, 500), gift.LastGiftCollectTime);
        Assert.False(gift.GiftAvailable);
        gift.Save();
        Assert.Equal("{\"LastGiftCollectTime\":\"2021-03-04T13:06:07.5+01:00\",\"NextGiftBoxId\":null}", Prefs.GetString("PeriodicGiftModel"));
    }

    [Fact]
    public void GiftTextWithoutItsDateKeepsTheZeroDateThroughSaveAndLoadOnAPositiveOffset()
    {
        using var game = new GameHost(zone: GameHost.PlusThree);
        Prefs.SetString("PeriodicGiftModel", "{\"NextGiftBoxId\":\"box2\"}");
        var gift = InitService().PeriodicGiftModel!;
        Assert.Equal(default, gift.LastGiftCollectTime);

        gift.Save();
        Assert.Equal("{\"LastGiftCollectTime\":\"0001-01-01T00:00:00+03:00\",\"NextGiftBoxId\":\"box2\"}", Prefs.GetString("PeriodicGiftModel"));
        Assert.Equal(default, InitService().PeriodicGiftModel!.LastGiftCollectTime);
        Assert.Empty(game.Messages(LogType.Error));
    }

    [Fact]
    public void MissingMembersKeepZeroValuesAndUnknownOnesAreDroppedAtTheNextSave()
    {
        using var game = new GameHost();
        Prefs.SetString("GameSettingsModel", "{\"SoundEnabled\":true,\"MusicEnabled\":true,\"Extra\":[1,2]}");
        Prefs.SetString("SkinsModel", "{\"ActiveSkinId\":\"red\"}");

        var service = InitService();
        var settings = service.GameSettingsModel!;

        Assert.False(settings.VibroEnabled);
        // The screen shake came later than the texts without it: it reads as on, its default.
        Assert.True(settings.ShakeEnabled);
        Assert.Null(service.SkinsModel!.OwnedSkinIds);
        Assert.Equal("red", service.SkinsModel.ActiveSkinId);
        settings.ChangeSound(false);
        Assert.Equal("{\"SoundEnabled\":false,\"MusicEnabled\":true,\"VibroEnabled\":false,\"ShakeEnabled\":true}", Prefs.GetString("GameSettingsModel"));
        Assert.Empty(game.Messages(LogType.Error));
    }

    [Theory]
    [InlineData("CoinsModel", "not json")]
    [InlineData("CoinsModel", "{\"CoinsCount\":\"many\"}")]
    [InlineData("GameSettingsModel", "{\"SoundEnabled\":false,\"MusicEnabled\":")]
    // A value of the wrong JSON kind is damage too, not something to convert.
    [InlineData("CoinsModel", "{\"CoinsCount\":\"7\"}")]
    [InlineData("CoinsModel", "{\"CoinsCount\":7.5}")]
    [InlineData("CoinsModel", "{\"CoinsCount\":4294967296}")]
    [InlineData("CoinsModel", "{\"CoinsCount\":null}")]
    [InlineData("GameSettingsModel", "{\"SoundEnabled\":0,\"MusicEnabled\":true,\"VibroEnabled\":true}")]
    [InlineData("GameSettingsModel", "{\"SoundEnabled\":\"false\",\"MusicEnabled\":true,\"VibroEnabled\":true}")]
    [InlineData("LevelsModel", "{\"CurLevelId\":3}")]
    [InlineData("SkinsModel", "{\"OwnedSkinIds\":[1],\"ActiveSkinId\":\"default\",\"RandomOpenCount\":0}")]
    // Counts out of their range are damage as well.
    [InlineData("SkinsModel", "{\"OwnedSkinIds\":[\"default\"],\"ActiveSkinId\":\"default\",\"RandomOpenCount\":-1}")]
    [InlineData("ChestsModel", "{\"KeysCount\":-5,\"OpenedChestsCount\":2}")]
    [InlineData("ChestsModel", "{\"KeysCount\":1,\"OpenedChestsCount\":-2147483648}")]
    public void DamagedTextIsLoggedFallsBackInMemoryAndStaysInTheStore(string key, string text)
    {
        using var game = new GameHost();
        Prefs.SetString(key, text);

        var service = InitService();

        var error = Assert.Single(game.Messages(LogType.Error));
        Assert.StartsWith("Wrong json " + text + " from key " + key + " Exception:", error);
        Assert.Equal(text, Prefs.GetString(key));
        Assert.Equal(0, service.CoinsModel!.CoinsCount);
        Assert.True(service.GameSettingsModel!.SoundEnabled);
        Assert.Equal((0, 0), (service.ChestsModel!.KeysCount, service.ChestsModel.OpenedChestsCount));
        Assert.Equal(0, service.SkinsModel!.RandomOpenCount);
    }

    [Fact]
    public void HandEditedCountersStopAtTheEndsOfTheirRangeInsteadOfWrapping()
    {
        using var game = new GameHost();
        Prefs.SetString("CoinsModel", "{\"CoinsCount\":2147483600}");
        Prefs.SetString("ChestsModel", $"{{\"KeysCount\":{int.MaxValue},\"OpenedChestsCount\":{int.MaxValue}}}");
        var service = InitService();
        var (coins, chests, levels) = (service.CoinsModel!, service.ChestsModel!, service.LevelsModel!);
        var seen = new List<(int Count, int Change)>();
        coins.CoinsChangedEvent += (count, change) => seen.Add((count, change));

        coins.AddCoins(121);
        coins.AddCoins(5);
        Assert.Equal([(int.MaxValue, 47), (int.MaxValue, 0)], seen);
        Assert.Equal("{\"CoinsCount\":2147483647}", Prefs.GetString("CoinsModel"));
        coins.SpentCoins(int.MaxValue);
        coins.SpentCoins(int.MaxValue);
        coins.SpentCoins(int.MaxValue);
        Assert.Equal(int.MinValue, coins.CoinsCount);

        chests.AddKey(3);
        chests.OpenChest(new ChestsModel.GeneratedChest { CoinsReward = 1 });
        Assert.Equal($"{{\"KeysCount\":{int.MaxValue - 1},\"OpenedChestsCount\":{int.MaxValue}}}", Prefs.GetString("ChestsModel"));

        // The last level number of the range, on the layout that number plays.
        levels.MoveOnFrom(LevelCatalog.Ids[LevelCatalog.IndexOfNumber(int.MaxValue)], int.MaxValue);
        Assert.Equal(int.MaxValue, Prefs.GetInt(LevelsModel.LevelNumberKey));
        Assert.Empty(game.Messages(LogType.Error));
    }

    [Fact]
    public void CoinsChangeRaisesBeforeSavingAndNeverChecksTheBalance()
    {
        using var game = new GameHost();
        var coins = InitService().CoinsModel!;
        var seen = new List<(int Count, int Change, string Stored)>();
        coins.CoinsChangedEvent += (count, change) => seen.Add((count, change, Prefs.GetString("CoinsModel")));

        coins.AddCoins(3);
        coins.SpentCoins(10);
        coins.AddCoins(0);

        Assert.Equal([(3, 3, "{\"CoinsCount\":0}"), (-7, -10, "{\"CoinsCount\":3}"), (-7, 0, "{\"CoinsCount\":-7}")], seen);
        Assert.Equal("{\"CoinsCount\":-7}", Prefs.GetString("CoinsModel"));
    }

    [Fact]
    public void SettingsChangeSavesBeforeRaising()
    {
        using var game = new GameHost();
        var settings = InitService().GameSettingsModel!;
        var stored = new List<string>();
        settings.SettingsUpdatedEvent += () => stored.Add(Prefs.GetString("GameSettingsModel"));

        settings.ChangeVibro(false);
        settings.ChangeMusic(false);

        Assert.Equal([
            "{\"SoundEnabled\":true,\"MusicEnabled\":true,\"VibroEnabled\":false,\"ShakeEnabled\":true}",
            "{\"SoundEnabled\":true,\"MusicEnabled\":false,\"VibroEnabled\":false,\"ShakeEnabled\":true}"], stored);
    }

    [Fact]
    public void ChangesReachTheDiskAndTheNextRun()
    {
        var folder = Path.Combine(Path.GetTempPath(), "models-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (new GameHost(dataFolder: folder)) InitService().CoinsModel!.AddCoins(42);
            using (new GameHost(dataFolder: folder)) Assert.Equal(42, InitService().CoinsModel!.CoinsCount);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
