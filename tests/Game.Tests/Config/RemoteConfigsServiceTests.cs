using System.IO.Compression;
using Engine;
using Game.Tests.Support;
using Halvorn.GameCore.BriskTasks;
using Newtonsoft.Json;
using static Game.Tests.Support.ConfigCollections;

namespace Game.Tests.Config;

public class RemoteConfigsServiceTests
{
    private const string Key = RemoteConfigsService.CONFIG_FROM_PREFS_KEY;

    private static RemoteConfigsService MakeService(bool applicationUpdated = false)
    {
        var service = new GameObject("RemoteConfigsService").AddComponent<RemoteConfigsService>();
        service.Init(applicationUpdated);
        return service;
    }

    private static BriskTaskStatus Download(GameHost game, RemoteConfigsService service)
    {
        var task = service.UpdateConfigs();
        game.PumpUntil(() => task.Status != BriskTaskStatus.Pending);
        return task.Status;
    }

    [Fact]
    public void BuiltInCopyHoldsEveryRecordAndFitsEveryShippedLevel()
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
        Assert.NotEmpty(Resources.TextNames(RemoteConfigsService.LEVELS_RESOURCE_FOLDER));
        RemoteConfigsService.ParsePlayable(BuiltIn);
        Assert.Empty(game.Messages(LogType.Error));
    }

    [Fact]
    public void SavedCopyWinsUntilTheGameIsUpdated()
    {
        using var game = new GameHost();
        Prefs.SetString(Key, BuiltInThen(("Shooters", BuiltInShootersAnd(new { Id = "Saved", HP = 3 }))));

        Assert.Equal(3, MakeService().GameConfigs.ShootersCollectionConfig!.GetById("Saved")!.HP);

        var afterUpdate = MakeService(applicationUpdated: true).GameConfigs;
        Assert.Null(afterUpdate.ShootersCollectionConfig!.GetById("Saved"));
        Assert.NotNull(afterUpdate.ShootersCollectionConfig!.GetById("Player"));
        Assert.False(Prefs.HasKey(Key));
        Assert.Empty(game.Messages(LogType.Error));
    }

    [Fact]
    public void LaterEntriesWinAndLookupsTakeTheFirstExactId()
    {
        using var game = new GameHost();
        Prefs.SetString(Key, BuiltInThen(("Shooters", Shooters("First")), ("Unknown", "not even json"), ("shooters", Shooters("WrongCase")),
            ("Shooters", BuiltInShootersAnd(new { Id = "A", HP = 1 }, new { Id = "A", HP = 2 }))));

        var collection = MakeService().GameConfigs.ShootersCollectionConfig!;

        Assert.Null(collection.GetById("First"));
        Assert.Equal(1, collection.GetById("A")!.HP);
        Assert.Null(collection.GetById("a"));
        Assert.Empty(game.Messages(LogType.Error));
    }

    /// <summary>Saved or downloaded copies that must never be taken, with a piece of the reason given.</summary>
    public static TheoryData<string, string> BadCopies() => new()
    {
        // Parse failures.
        { "{\"data\":{\"a\":{\"ident\":\"Shooters\",\"data\":\"{\\\"Shooters\\\":[]}\"},\"b\":{\"ident\":\"Bullets\",\"data\":{\"Bullets\":[]}}}}", "" },
        { BuiltInThen(("Bullets", "[oops")), "" },
        { "{\"nodata\":1}", "no data" },
        // Parses, but the levels cannot be played with it.
        { BuiltInWithout("Explodables"), "no \"Explodables\" record" },
        { BuiltInThen(("Shooters", Shooters("Other"))), "shooter \"Player\", which levels/" },
        // The ids the local backend once seeded.
        { Of(("Gralvenmoorex", "{}"), ("Shooters", Shooters("player", "enemy")), ("Bullets", "{\"Bullets\":[{\"Id\":\"player_bullet\"}]}"), ("Explodables", "{\"Explodables\":[{\"Id\":\"barrel\"}]}")), "lacks shooter \"Player\"" },
    };

    [Theory]
    [MemberData(nameof(BadCopies))]
    public void BadSavedCopyIsSetAsideOnceAndTheBuiltInCopyUsed(string raw, string reason)
    {
        using var game = new GameHost();
        Prefs.SetString(Key, raw);

        var configs = MakeService().GameConfigs;

        var error = Assert.Single(game.Messages(LogType.Error));
        Assert.StartsWith("Confog parcing failed source:" + raw + " error:", error);
        Assert.Contains(reason, error);
        Assert.False(Prefs.HasKey(Key));
        Assert.NotNull(configs.ShootersCollectionConfig!.GetById("Player"));
        Assert.NotNull(configs.BulletsCollectionConfig!.GetById("PlayerBullet"));

        MakeService();
        Assert.Single(game.Messages(LogType.Error));
    }

    [Theory]
    [MemberData(nameof(BadCopies))]
    public void BadDownloadFailsAndTheSavedCopyAndRecordsStay(string answer, string reason)
    {
        using var server = new LocalHttpServer { Respond = _ => (200, answer) };
        using var game = new GameHost(settings: GameSettings.AllAt(server.BaseUrl));
        var saved = BuiltInThen(("Shooters", BuiltInShootersAnd(new { Id = "Saved", HP = 3 })));
        Prefs.SetString(Key, saved);
        var service = MakeService();
        var records = service.GameConfigs.ShootersCollectionConfig;

        Assert.Equal(BriskTaskStatus.Rejected, Download(game, service));

        var complaint = Assert.Single(game.Messages(LogType.Warning).Concat(game.Messages(LogType.Error)));
        Assert.Contains(reason, complaint);
        Assert.Equal(saved, Prefs.GetString(Key));
        Assert.Same(records, service.GameConfigs.ShootersCollectionConfig);
        Assert.Null(service.GameConfigs.ShootersCollectionConfig!.GetById("Other"));
    }

    [Fact]
    public void DownloadLackingAnIdOfAnyLevelFileIsRefusedWithThatId()
    {
        using var server = new LocalHttpServer();
        using var game = new GameHost(settings: GameSettings.AllAt(server.BaseUrl));
        var folder = game.UseResourceFolder(("config", BuiltIn));
        Directory.CreateDirectory(Path.Combine(folder, "levels"));
        const string level = "{\"paths\":{\"a\":[[0,0,0],[0,0,9]]},\"parts\":[{\"path\":\"a\",\"enemies\":[{\"at\":[0,0,5],\"config\":\"%ID%\"}]}],\"winPath\":\"a\"}";
        File.WriteAllText(Path.Combine(folder, "levels", "First.json"), level.Replace("%ID%", "EnemyRifle"));
        File.WriteAllText(Path.Combine(folder, "levels", "Second.json"), level.Replace("%ID%", "EnemyNew"));
        File.WriteAllText(Path.Combine(folder, "levels", "Broken.json"), "{\"parts\":[]}");
        var service = MakeService();

        server.Respond = _ => (200, BuiltIn);
        Assert.Equal(BriskTaskStatus.Rejected, Download(game, service));
        Assert.Equal("Update configs failed reason:the configuration lacks shooter \"EnemyNew\", which levels/Second.json needs",
            Assert.Single(game.Messages(LogType.Warning)));

        server.Respond = _ => (200, BuiltInThen(("Shooters", BuiltInShootersAnd(new { Id = "EnemyNew", HP = 5 }))));
        Assert.Equal(BriskTaskStatus.Resolved, Download(game, service));
        Assert.Equal(5, service.GameConfigs.ShootersCollectionConfig!.GetById("EnemyNew")!.HP);
    }

    [Theory]
    [InlineData(false, "/prodconfig/download/?projectIdent=Gralvenmoorex")]
    [InlineData(true, "/configapi/get/Gralvenmoorex")]
    public void DownloadParsesSavesAndResolves(bool developmentBuild, string expectedPath)
    {
        using var server = new LocalHttpServer();
        var answer = BuiltInThen(("Shooters", BuiltInShootersAnd(new { Id = "Downloaded", HP = 4 })));
        server.Respond = _ => (200, answer);
        using var game = new GameHost(settings: GameSettings.AllAt(server.BaseUrl, developmentBuild));
        var service = MakeService();

        Assert.Equal(BriskTaskStatus.Resolved, Download(game, service));

        var request = Assert.Single(server.Received);
        Assert.Equal(("GET", expectedPath), (request.Method, request.PathAndQuery));
        Assert.Equal(4, service.GameConfigs.ShootersCollectionConfig!.GetById("Downloaded")!.HP);
        Assert.Equal(answer, Prefs.GetString(Key));
        Assert.Contains("Recieved configs:" + answer, game.Messages(LogType.Log));
        Assert.Equal(4, MakeService().GameConfigs.ShootersCollectionConfig!.GetById("Downloaded")!.HP);
    }

    [Fact]
    public void ServerErrorWarnsRejectsAndKeepsTheSavedCopy()
    {
        using var server = new LocalHttpServer { Respond = _ => (500, "broken") };
        using var game = new GameHost(settings: GameSettings.AllAt(server.BaseUrl));
        var saved = BuiltInThen(("Shooters", BuiltInShootersAnd(new { Id = "Saved", HP = 3 })));
        Prefs.SetString(Key, saved);
        var service = MakeService();

        var task = service.UpdateConfigs();
        game.PumpUntil(() => task.Status != BriskTaskStatus.Pending);

        Assert.Equal(BriskTaskStatus.Rejected, task.Status);
        var warning = Assert.Single(game.Messages(LogType.Warning));
        Assert.StartsWith("Update configs failed reason:", warning);
        Assert.Contains("500", warning);
        Assert.Equal(warning["Update configs failed reason:".Length..], task.Error!.Message);
        Assert.Equal(saved, Prefs.GetString(Key));
        Assert.NotNull(service.GameConfigs.ShootersCollectionConfig!.GetById("Saved"));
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
        Assert.False(Prefs.HasKey(Key));
        Assert.NotNull(service.GameConfigs.ShootersCollectionConfig!.GetById("Player"));
    }

    private static byte[] Gzip(byte[] data)
    {
        using var packed = new MemoryStream();
        using (var gzip = new GZipStream(packed, CompressionLevel.Fastest)) gzip.Write(data);
        return packed.ToArray();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnswerOverTheSizeLimitsFailsLikeATransportError(bool compressed)
    {
        // A playable collection padded far past the limits: 9 MB of spaces, a few kilobytes once compressed.
        var answer = System.Text.Encoding.UTF8.GetBytes(BuiltIn + new string(' ', 9 << 20));
        using var server = new LocalHttpServer(_ => new Answer(200, "", "application/json")
        {
            Bytes = compressed ? Gzip(answer) : answer,
            Headers = compressed ? new Dictionary<string, string> { ["Content-Encoding"] = "gzip" } : null,
        });
        using var game = new GameHost(settings: GameSettings.AllAt(server.BaseUrl));
        var service = MakeService();

        Assert.Equal(BriskTaskStatus.Rejected, Download(game, service));

        Assert.Equal("Update configs failed reason:" + EngineWebRequest.ErrorTooLarge, Assert.Single(game.Messages(LogType.Warning)));
        Assert.False(Prefs.HasKey(Key));
    }

    [Fact]
    public void UnreachableServerRejects()
    {
        using var game = new GameHost(settings: GameSettings.AllAt(LocalHttpServer.DeadUrl()));

        var task = MakeService().UpdateConfigs();
        game.PumpUntil(() => task.Status != BriskTaskStatus.Pending);

        Assert.Equal(BriskTaskStatus.Rejected, task.Status);
        Assert.Single(game.Messages(LogType.Warning), w => w.StartsWith("Update configs failed reason:"));
    }
}
