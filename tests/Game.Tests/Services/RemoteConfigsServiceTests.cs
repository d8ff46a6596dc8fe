using Engine;
using Game.Tests.Support;
using Halvorn.GameCore.BriskTasks;
using Newtonsoft.Json;

namespace Game.Tests.Services;

public class RemoteConfigsServiceTests
{
    private static string Collection(params (string Ident, string Data)[] entries) => JsonConvert.SerializeObject(new
    {
        data = entries.Select((e, i) => (e, i)).ToDictionary(x => "entry" + x.i, x => new { ident = x.e.Ident, projectIdent = "Gralvenmoorex", data = x.e.Data }),
    });

    private static string Shooters(params string[] ids) =>
        JsonConvert.SerializeObject(new { Shooters = ids.Select(id => new { Id = id, HP = 7 }) });

    private static RemoteConfigsService MakeService(bool applicationUpdated = false)
    {
        var service = new GameObject("RemoteConfigsService").AddComponent<RemoteConfigsService>();
        service.Init(applicationUpdated);
        return service;
    }

    [Fact]
    public void BuiltInCopyHoldsEveryRecordAndPlayableShooters()
    {
        using var game = new GameHost();
        var configs = MakeService().GameConfigs;

        Assert.NotNull(configs.CommonConfigs?.CameraConfig);
        Assert.NotNull(configs.BulletsCollectionConfig?.GetById("PlayerBullet"));
        Assert.NotNull(configs.ExplodablesCollectionConfig?.GetById("Barrel"));
        var shooters = configs.ShootersCollectionConfig!.Shooters!;
        Assert.Contains(shooters, s => s.Id == "Player");
        Assert.All(shooters, s =>
        {
            Assert.True(s.HP > 0, s.Id);
            Assert.True(s.MinBulletsInSequence >= 1 && s.MaxBulletsInSequence >= s.MinBulletsInSequence, s.Id);
            Assert.True(s.DelayBetweenShootSequences > 0, s.Id);
        });
        Assert.Empty(game.Messages(LogType.Error));
    }

    [Fact]
    public void SavedCopyWinsUntilTheGameIsUpdated()
    {
        using var game = new GameHost();
        Prefs.SetString(RemoteConfigsService.CONFIG_FROM_PREFS_KEY, Collection(("Shooters", Shooters("Saved"))));

        var beforeUpdate = MakeService().GameConfigs;
        Assert.Equal("Saved", Assert.Single(beforeUpdate.ShootersCollectionConfig!.Shooters!).Id);
        Assert.Null(beforeUpdate.BulletsCollectionConfig);

        var afterUpdate = MakeService(applicationUpdated: true).GameConfigs;
        Assert.NotNull(afterUpdate.ShootersCollectionConfig!.GetById("Player"));
        Assert.False(Prefs.HasKey(RemoteConfigsService.CONFIG_FROM_PREFS_KEY));
    }

    [Fact]
    public void LaterEntriesWinAndLookupsTakeTheFirstExactId()
    {
        using var game = new GameHost();
        var shooters = JsonConvert.SerializeObject(new { Shooters = new object[] { new { Id = "A", HP = 1 }, new { Id = "A", HP = 2 }, new { Id = "NoHp" } } });
        Prefs.SetString(RemoteConfigsService.CONFIG_FROM_PREFS_KEY,
            Collection(("Shooters", Shooters("First")), ("Unknown", "not even json"), ("shooters", Shooters("WrongCase")), ("Shooters", shooters)));

        var collection = MakeService().GameConfigs.ShootersCollectionConfig!;

        Assert.Null(collection.GetById("First"));
        Assert.Equal(1, collection.GetById("A")!.HP);
        Assert.Null(collection.GetById("a"));
        Assert.Equal(0, collection.GetById("NoHp")!.HP);
        Assert.Empty(game.Messages(LogType.Error));
    }

    [Theory]
    // An entry's data holding an object fails while the collection is read: nothing is parsed.
    [InlineData("{\"data\":{\"a\":{\"ident\":\"Shooters\",\"data\":\"{\\\"Shooters\\\":[{\\\"Id\\\":\\\"Kept\\\"}]}\"},\"b\":{\"ident\":\"Bullets\",\"data\":{\"Bullets\":[]}}}}", false)]
    // A record text that is not JSON fails at its entry: the entries before it stay.
    [InlineData("{\"data\":{\"a\":{\"ident\":\"Shooters\",\"data\":\"{\\\"Shooters\\\":[{\\\"Id\\\":\\\"Kept\\\"}]}\"},\"b\":{\"ident\":\"Bullets\",\"data\":\"[oops\"}}}", true)]
    // A known entry without its record text fails too, and keeps the record parsed before it.
    [InlineData("{\"data\":{\"a\":{\"ident\":\"Shooters\",\"data\":\"{\\\"Shooters\\\":[{\\\"Id\\\":\\\"Kept\\\"}]}\"},\"b\":{\"ident\":\"Shooters\"}}}", true)]
    [InlineData("{\"nodata\":1}", false)]
    public void BadSavedCopyIsLoggedWithItsSourceAndNotReplacedByTheBuiltInOne(string raw, bool firstEntryKept)
    {
        using var game = new GameHost();
        Prefs.SetString(RemoteConfigsService.CONFIG_FROM_PREFS_KEY, raw);

        var configs = MakeService().GameConfigs;

        var error = Assert.Single(game.Messages(LogType.Error));
        Assert.StartsWith("Confog parcing failed source:" + raw + " error:", error);
        Assert.Equal(firstEntryKept, configs.ShootersCollectionConfig?.GetById("Kept") != null);
        Assert.Null(configs.BulletsCollectionConfig);
        Assert.Equal(raw, Prefs.GetString(RemoteConfigsService.CONFIG_FROM_PREFS_KEY));
    }

    [Theory]
    [InlineData(false, "/prodconfig/download/?projectIdent=Gralvenmoorex")]
    [InlineData(true, "/configapi/get/Gralvenmoorex")]
    public void DownloadParsesSavesAndResolves(bool developmentBuild, string expectedPath)
    {
        using var server = new LocalHttpServer();
        var answer = Collection(("Shooters", Shooters("Downloaded")));
        server.Respond = _ => (200, answer);
        using var game = new GameHost(settings: GameSettings.AllAt(server.BaseUrl, developmentBuild));
        var service = MakeService();

        var task = service.UpdateConfigs();
        game.PumpUntil(() => task.Status != BriskTaskStatus.Pending);

        Assert.Equal(BriskTaskStatus.Resolved, task.Status);
        var request = Assert.Single(server.Received);
        Assert.Equal(("GET", expectedPath), (request.Method, request.PathAndQuery));
        Assert.Equal("Downloaded", Assert.Single(service.GameConfigs.ShootersCollectionConfig!.Shooters!).Id);
        Assert.Equal(answer, Prefs.GetString(RemoteConfigsService.CONFIG_FROM_PREFS_KEY));
        Assert.Contains("Recieved configs:" + answer, game.Messages(LogType.Log));
        Assert.Equal("Downloaded", MakeService().GameConfigs.ShootersCollectionConfig!.Shooters![0].Id);
    }

    [Fact]
    public void ServerErrorWarnsRejectsAndKeepsTheSavedCopy()
    {
        using var server = new LocalHttpServer { Respond = _ => (500, "broken") };
        using var game = new GameHost(settings: GameSettings.AllAt(server.BaseUrl));
        var saved = Collection(("Shooters", Shooters("Saved")));
        Prefs.SetString(RemoteConfigsService.CONFIG_FROM_PREFS_KEY, saved);
        var service = MakeService();

        var task = service.UpdateConfigs();
        game.PumpUntil(() => task.Status != BriskTaskStatus.Pending);

        Assert.Equal(BriskTaskStatus.Rejected, task.Status);
        var warning = Assert.Single(game.Messages(LogType.Warning));
        Assert.StartsWith("Update configs failed reason:", warning);
        Assert.Contains("500", warning);
        Assert.Equal(warning["Update configs failed reason:".Length..], task.Error!.Message);
        Assert.Equal(saved, Prefs.GetString(RemoteConfigsService.CONFIG_FROM_PREFS_KEY));
        Assert.Equal("Saved", service.GameConfigs.ShootersCollectionConfig!.Shooters![0].Id);
    }

    [Fact]
    public void AnswerThatIsNotJsonIsLoggedRejectedAndNotSaved()
    {
        using var server = new LocalHttpServer { Respond = _ => (200, "<html>maintenance</html>") };
        using var game = new GameHost(settings: GameSettings.AllAt(server.BaseUrl));
        var service = MakeService();

        var task = service.UpdateConfigs();
        game.PumpUntil(() => task.Status != BriskTaskStatus.Pending);

        Assert.Equal(BriskTaskStatus.Rejected, task.Status);
        var error = Assert.Single(game.Messages(LogType.Error));
        Assert.StartsWith("Config parcing fron request failed error:", error);
        Assert.Equal("Confog parcing fron request failed error:" + error["Config parcing fron request failed error:".Length..], task.Error!.Message);
        Assert.False(Prefs.HasKey(RemoteConfigsService.CONFIG_FROM_PREFS_KEY));
        Assert.NotNull(service.GameConfigs.ShootersCollectionConfig!.GetById("Player"));
    }

    [Fact]
    public void UnreachableServerRejects()
    {
        string deadUrl;
        using (var server = new LocalHttpServer()) deadUrl = server.BaseUrl;
        using var game = new GameHost(settings: GameSettings.AllAt(deadUrl));

        var task = MakeService().UpdateConfigs();
        game.PumpUntil(() => task.Status != BriskTaskStatus.Pending);

        Assert.Equal(BriskTaskStatus.Rejected, task.Status);
        Assert.Single(game.Messages(LogType.Warning), w => w.StartsWith("Update configs failed reason:"));
    }
}
