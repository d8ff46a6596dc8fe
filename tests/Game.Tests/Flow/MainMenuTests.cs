using Engine;
using Game.Tests.Support;

namespace Game.Tests.Flow;

public class MainMenuTests
{
    private static readonly string Collection = ConfigCollections.BuiltInThen(("Shooters", ConfigCollections.BuiltInShootersAnd(new { Id = "fromServer", HP = 7 })));

    private static MetaScene Menu(string baseUrl, string? folder = null) =>
        new(folder, nameof(ScenesEnum.LobbyScene), GameSettings.AllAt(baseUrl));

    private static MainMenuLogic Logic => GameObject.FindObjectOfType<MainMenuLogic>()!;

    [Fact]
    public void RefreshAgainstAnUnreachableServerTurnsRedAndLiftsTheBlockerAfter23Seconds()
    {
        using var menu = Menu($"http://127.0.0.1:{LocalHttpServer.FreePort()}");
        var logic = Logic;
        Assert.All(logic._enemy, a => Assert.True(a.GetBool(CharacterAnim.Aim)));
        menu.Tap(logic._refreshConfigsButton!);
        Assert.True(logic._inputBloker!.ActiveSelf);
        Assert.Equal(Color.White, logic._strobber!.Color);

        var failed = false;
        menu.Host.Engine.Log.MessageReceived += (text, _, _) => failed |= text.StartsWith("Update configs failed reason:");
        Assert.True(menu.PumpUntil(() => failed));
        var answeredAt = menu.Host.Clock.GetUtcNow();
        Assert.True(menu.Host.RunUntil(() => !logic._inputBloker.ActiveSelf, TimeSpan.FromSeconds(5)));
        Assert.InRange((menu.Host.Clock.GetUtcNow() - answeredAt).TotalSeconds, 2.3, 2.3 + 0.1);
        Assert.Equal(Color.Red, logic._strobber.Color);
        Assert.Equal(System.Numerics.Vector3.Zero, logic._strobber.Transform.LocalPosition);
    }

    [Fact]
    public void RefreshAgainstAServerThatNeverAnswersTimesOutOnTheClockTurnsRedAndPlayWorks()
    {
        // Takes every request (the start-up's statistics events too) and never answers.
        using var silent = new LocalHttpServer { Respond = _ => new Answer { Hang = true } };
        using var menu = Menu(silent.BaseUrl);
        var logic = Logic;
        var warnings = new List<string>();
        menu.Host.Engine.Log.MessageReceived += (text, _, type) => { if (type == LogType.Warning) warnings.Add(text); };
        menu.Tap(logic._refreshConfigsButton!);
        Assert.True(menu.PumpUntil(() => silent.Received.Any(r => r.Path == "/prodconfig/download/"), frame: TimeSpan.Zero));

        menu.Host.RunFor(TimeSpan.FromSeconds(GameSettings.DefaultConfigTimeoutSeconds) - TimeSpan.FromSeconds(0.5));
        Assert.True(logic._inputBloker!.ActiveSelf);
        Assert.Empty(warnings);

        menu.Host.RunFor(TimeSpan.FromSeconds(0.5));
        Assert.True(menu.PumpUntil(() => warnings.Count > 0, frame: TimeSpan.Zero));
        Assert.Equal(["Update configs failed reason:" + EngineWebRequest.ErrorTimeout], warnings);
        Assert.True(menu.Host.RunUntil(() => !logic._inputBloker.ActiveSelf, TimeSpan.FromSeconds(5)));
        Assert.Equal(Color.Red, logic._strobber!.Color);

        var loaded = 0;
        menu.Host.Engine.Scenes.Register("GameLevel", _ => loaded++);
        menu.Tap(logic._playButton!);
        Assert.Equal(1, loaded);
    }

    [Fact]
    public void RefreshAgainstARealServerTurnsGreenAndTheNextStartParsesTheSavedCopy()
    {
        // The real start-up also reports events to the same address; only the config download counts here.
        using var server = new LocalHttpServer { Respond = _ => (200, Collection) };

        var folder = Path.Combine(Path.GetTempPath(), "meta-menu-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var menu = Menu(server.BaseUrl, folder))
            {
                var logic = Logic;
                menu.Tap(logic._refreshConfigsButton!);
                Assert.True(menu.PumpUntil(() => Prefs.HasKey("savedconfigs"), frame: TimeSpan.Zero));
                Assert.True(menu.Host.RunUntil(() => !logic._inputBloker!.ActiveSelf, TimeSpan.FromSeconds(5)));
                Assert.Equal(Color.Green, logic._strobber!.Color);
            }
            Assert.Equal(["/prodconfig/download/?projectIdent=Gralvenmoorex"], server.Received.Select(r => r.PathAndQuery).Where(r => !r.StartsWith("/event")));

            using (var next = Menu(server.BaseUrl, folder))
                Assert.Equal(7, next.Configs.GameConfigs.ShootersCollectionConfig!.GetById("fromServer")!.HP);
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void PlayLoadsTheLevelByName()
    {
        using var menu = Menu("http://127.0.0.1:9");
        var loaded = 0;
        menu.Host.Engine.Scenes.Register("GameLevel", _ => loaded++);
        menu.Tap(Logic._playButton!);
        Assert.Equal(1, loaded);
    }

    [Fact]
    public void TheMenuShowsCoinsAndKeysAndOpensTheShopSettingsAndTheChestsOnceThreeKeysAreHeld()
    {
        using var menu = Menu("http://127.0.0.1:9");
        var logic = Logic;
        var models = menu.Models;
        models.CoinsModel!.AddCoins(17415);
        models.ChestsModel!.AddKey(2);
        menu.Host.RunFor(TimeSpan.FromSeconds(1));
        Assert.Equal("17 415", logic._coinsCounterUi!._text!.Text);
        Assert.True(logic._threeKeysTopUi!.GameObject.ActiveSelf);

        menu.Tap(logic._openChestsButton!);
        Assert.False(logic._openChestsUi!.GameObject.ActiveSelf);
        var face = logic._openChestsButton!.GetComponent<Image>()!;
        var idle = face.Color;
        Assert.Equal("Chests 2/3", UiKit.TextOf(logic._openChestsButton).Text);
        models.ChestsModel.AddKey(1);
        Assert.True(logic.ChestsReady);
        menu.Tap(logic._openChestsButton!);
        Assert.True(logic._openChestsUi.GameObject.ActiveSelf);
        Assert.NotEqual(idle, face.Color);
        Assert.Equal("Chests", UiKit.TextOf(logic._openChestsButton).Text);
        logic._openChestsUi.Hide(true);

        menu.Tap(logic._skinsShopButton!);
        Assert.True(logic._skinsShopUi!.GameObject.ActiveSelf);
        logic._skinsShopUi.Hide(true);
        menu.Tap(logic._settingsButton!);
        Assert.True(logic._settingsUi!.GameObject.ActiveSelf);
        Assert.Empty(menu.Host.UnhandledErrors);
    }
}
