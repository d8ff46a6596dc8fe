/*
 * Checks that "Level" records in a downloaded configuration join LevelCatalog, can be played, and
 * are refused with a reason when they cannot. LevelRecord builds a record from a shipped layout, a
 * local server wraps it in a configuration, and Refresh fetches it by tapping the menu's button as
 * a player would. The catalogue and Prefs are reached statically, so the tests read them directly
 * after each refresh. Saved data lives in a temporary folder handed to MetaScene, and opening a
 * second scene on the same folder acts as a later start of the game.
 */
using Engine;
using Game.Tests.Support;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Game.Tests.Config;

/// <summary>Levels the configuration server serves as "Level" records, taken through the menu's refresh.</summary>
public class ServedLevelsTests
{
    /// <summary>A level record: the first hand-made layout, set at the docks, changed by <paramref name="change"/>.</summary>
    private static string LevelRecord(string id, Action<JObject>? change = null)
    {
        // The file is parsed anew on each call, so a change made for one record cannot leak into
        // another.
        var layout = JObject.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "resources", "levels", "GameLevel.json")));
        // Set before the change runs, so a caller can still override the place, as the "moon" case
        // does.
        layout["place"] = LevelPlace.Docks;
        change?.Invoke(layout);
        return new JObject { ["Id"] = id, ["Layout"] = layout }.ToString(Formatting.None);
    }

    private static MetaScene Menu(string baseUrl, string folder) => new(folder, nameof(ScenesEnum.LobbyScene), GameSettings.AllAt(baseUrl));

    /// <summary>
    /// Looked up at each use, because the object belongs to whichever scene is loaded at the time.
    /// </summary>
    private static MainMenuLogic Logic => GameObject.FindObjectOfType<MainMenuLogic>()!;

    /// <summary>
    /// Taps refresh, waits for the answer and then for the menu to unlock, and returns true when
    /// the strobber is green, which is how the menu shows success.
    /// </summary>
    private static bool Refresh(MetaScene menu)
    {
        var logic = Logic;
        var answered = false;
        // Either line ends the wait, and later lines cannot undo it. It says only that an answer
        // was handled; whether the copy was accepted is read from the colour at the end.
        void Answered(string text, string _, LogType __) =>
            answered |= text.StartsWith("Recieved configs:") || text.StartsWith("Update configs failed reason:");
        // Subscribed before the tap, so that no line of the answer can be missed.
        menu.Host.Engine.Log.MessageReceived += Answered;
        menu.Tap(logic._refreshConfigsButton!);
        // The clock stands while the answer comes in real time, so a busy machine cannot time the request out.
        Assert.True(menu.PumpUntil(() => answered, frame: TimeSpan.Zero));
        menu.Host.Engine.Log.MessageReceived -= Answered;
        // Game time runs again here, for up to five seconds, until the input blocker is off. The
        // colour is read only after that, when the menu has finished with the result.
        Assert.True(menu.Host.RunUntil(() => !logic._inputBloker!.ActiveSelf, TimeSpan.FromSeconds(5)));
        return logic._strobber!.Color == Color.Green;
    }

    [Fact]
    public void AServedLevelIsTakenByTheRefreshAndPlayedPastTheShippedOnesAndABrokenOneIsRefused()
    {
        // The served level names a shooter only the served copy has: it is checked against that copy.
        var good = ConfigCollections.BuiltInThen(
            ("Shooters", ConfigCollections.BuiltInShootersAnd(new { Id = "Harbourman", HP = 7 })),
            (LevelConfig.Ident, LevelRecord("Harbour", l => l["parts"]![0]!["enemies"]![0]!["config"] = "Harbourman")));
        // The second part points to a path the layout does not define, so the record is well
        // formed but the level cannot be loaded.
        var broken = ConfigCollections.BuiltInThen((LevelConfig.Ident, LevelRecord("Broken", l => l["parts"]![1]!["path"] = "p9")));
        // The server's delegate captures this variable, so assigning it later changes what the
        // running server sends.
        var answer = good;
        // Requests outside the configuration path get a plain "success", so the menu's other calls
        // do not fail the test.
        using var server = new LocalHttpServer { Respond = r => r.Path.StartsWith("/prodconfig") ? (200, answer) : (200, "success") };
        var folder = Path.Combine(Path.GetTempPath(), "served-levels-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The block disposes the menu before the second scene below opens the same folder.
            using (var menu = Menu(server.BaseUrl, folder))
            {
                Assert.Equal(LevelCatalog.Shipped, LevelCatalog.Ids);
                Assert.True(Refresh(menu));
                // A served level goes after the shipped ones, under its id with "served/" in
                // front.
                Assert.Equal([.. LevelCatalog.Shipped, "served/Harbour"], LevelCatalog.Ids);
                // After the last generated level, then on round the catalogue one step up.
                Assert.Equal("served/Harbour", LevelCatalog.Next(LevelCatalog.Generated[^1]));
                // Going round leads back to the first generated level, not to the start of the
                // catalogue.
                Assert.Equal(LevelCatalog.Generated[0], LevelCatalog.Next("served/Harbour"));
                // The last generated level is number 106, so the served one is 107, still at step
                // 0. Number 108 wraps to the first generated level and raises the step to 1.
                Assert.Equal(("served/Harbour", 0), (LevelCatalog.Ids[LevelCatalog.IndexOfNumber(107)], LevelCatalog.StepOf(107)));
                Assert.Equal((LevelCatalog.Generated[0], 1), (LevelCatalog.Ids[LevelCatalog.IndexOfNumber(108)], LevelCatalog.StepOf(108)));

                // A served level the loader refuses: the whole copy is refused and the good one kept.
                answer = broken;
                // Collected from here on, so the list holds only what the second refresh warns
                // about.
                var warnings = new List<string>();
                menu.Host.Engine.Log.MessageReceived += (text, _, type) => { if (type == LogType.Warning) warnings.Add(text); };
                Assert.False(Refresh(menu));
                Assert.Equal(["Update configs failed reason:the configuration's level \"Broken\" cannot be played: served/Broken: parts[1]: unknown path 'p9'"], warnings);
                // The saved text is still the good copy, and the catalogue still ends with its
                // level.
                Assert.Equal(good, Prefs.GetString("savedconfigs"));
                Assert.Equal("served/Harbour", LevelCatalog.Ids[^1]);

                // The player who won the last generated level plays the served one.
                menu.Models.LevelsModel!.MoveOnFrom(LevelCatalog.Generated[^1], 106);
                menu.Tap(Logic._playButton!);
                // One frame lets the scene change requested by the tap take place before GameLogic
                // is looked up.
                menu.Host.Frame();
                var logic = GameObject.FindObjectOfType<GameLogic>()!;
                Assert.Equal("served/Harbour", logic.LevelId);
                Assert.Contains(GameObject.FindObjectsOfType<Label>(), l => l.Text == "LEVEL 107");
                Assert.Equal(PlaceLook.Docks.Sky, menu.Host.Engine.GetService<RenderSettings>().Background);
                // "Harbourman" exists only in the served shooters, so this enemy shows that both
                // the served layout and the served records are in use.
                Assert.Contains(GameObject.FindObjectsOfType<EnemyController>(true), e => e.ConfigId == "Harbourman");
            }

            // A later start straight into the level reads the saved copy's served levels before its service starts.
            using var next = new MetaScene(folder, nameof(ScenesEnum.GameLevel), GameSettings.AllAt(server.BaseUrl));
            // No refresh has run in this scene: the level comes from the progress and the copy
            // that the first one saved.
            Assert.Equal("served/Harbour", GameObject.FindObjectOfType<GameLogic>()!.LevelId);
        }
        finally
        {
            // The scenes are declared inside the try block, so they are disposed before their
            // folder is deleted.
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// The first argument is either the record's own text or a keyword for a record built in the
    /// test. Malformed records fail while the answer is parsed and are logged with the parsing
    /// prefix; duplicates and unplayable levels are found after parsing and are logged as a failed
    /// update. An id such as "../x" gets the same message as a missing one.
    /// </summary>
    [Theory]
    [InlineData("{\"Layout\": {}}", "Config parcing fron request failed error:a level record needs an \"Id\"")]
    [InlineData("{\"Id\": \"../x\", \"Layout\": {}}", "Config parcing fron request failed error:a level record needs an \"Id\"")]
    [InlineData("{\"Id\": \"Pier\"}", "Config parcing fron request failed error:level \"Pier\" needs a \"Layout\" object")]
    [InlineData("TWO", "Update configs failed reason:the configuration serves two levels \"Harbour\"")]
    [InlineData("PLACE", "Update configs failed reason:the configuration's level \"Harbour\" cannot be played: served/Harbour: place: unknown place 'moon'")]
    [InlineData("SHOOTER", "Update configs failed reason:the configuration's level \"Harbour\" cannot be played: served/Harbour: parts[0].enemies[0]: unknown shooter config 'Nobody'")]
    public void ALevelRecordThatCannotBePlayedIsRefusedWithItsReason(string record, string logged)
    {
        // Keywords build their records from the real layout with one thing wrong, so the reason
        // logged can only be that one. Any other text is served as it stands.
        var entries = record switch
        {
            "TWO" => new[] { LevelRecord("Harbour"), LevelRecord("Harbour") },
            "PLACE" => [LevelRecord("Harbour", l => l["place"] = "moon")],
            "SHOOTER" => [LevelRecord("Harbour", l => l["parts"]![0]!["enemies"]![0]!["config"] = "Nobody")],
            _ => [record],
        };
        using var server = new LocalHttpServer
        {
            Respond = r => r.Path.StartsWith("/prodconfig")
                ? (200, ConfigCollections.BuiltInThen(entries.Select(e => (LevelConfig.Ident, e)).ToArray()))
                : (200, "success"),
        };
        var folder = Path.Combine(Path.GetTempPath(), "served-levels-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var menu = Menu(server.BaseUrl, folder);
            var log = new List<string>();
            menu.Host.Engine.Log.MessageReceived += (text, _, type) => { if (type is LogType.Warning or LogType.Error) log.Add(text); };
            Assert.False(Refresh(menu));
            // Matched by its beginning, since a parsing error may carry more text after the
            // reason.
            Assert.Contains(log, l => l.StartsWith(logged));
            // The folder is new for each case, so a missing key means the refused copy was not
            // written.
            Assert.False(Prefs.HasKey("savedconfigs"));
            Assert.Equal(LevelCatalog.Shipped, LevelCatalog.Ids);
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }
}
