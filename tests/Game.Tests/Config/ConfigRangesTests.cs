/*
 * Holds the table of allowed configuration values to its promises: it covers the numeric fields
 * and collections of the records, matches the documentation, accepts the shipped data and refuses
 * nonsense with an exact message. Reflection finds the records for the coverage test, and small
 * JSON helpers lay bad values over the built-in collection for the refusal cases. The closing
 * theory sends those copies through a real start and a menu refresh, then plays a level to a win.
 * Its steps depend on each other, because saved preferences and the log carry over from one to the
 * next.
 */
using System.Reflection;
using Engine;
using Game.Tests.Support;
using Halvorn.GameCore.Serialization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using static Game.Tests.Support.ConfigCollections;

namespace Game.Tests.Config;

public class ConfigRangesTests
{
    /// <summary>The record types a configuration holds, found from the holders' fields down.</summary>
    private static IEnumerable<Type> RecordTypes()
    {
        // Walks the types with a stack instead of recursion; the set both collects the result and
        // stops a type that is reached twice, or that contains itself, from being walked again.
        var seen = new HashSet<Type>();
        var todo = new Stack<Type>([typeof(GameConfigs), typeof(SkinCollectionConfig), typeof(ChestsConfig), typeof(PeriodicGiftConfig)]);
        while (todo.TryPop(out var type))
        {
            if (!seen.Add(type)) continue;
            foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
            {
                var t = Nullable.GetUnderlyingType(field.FieldType) ?? field.FieldType;
                // A list counts as its element type, so the records inside it are reached. Arrays
                // are not opened: they pass through unchanged and the next condition drops them.
                if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) t = t.GetGenericArguments()[0];
                if (t.IsClass && t != typeof(string) && !t.IsArray) todo.Push(t);
            }
        }
        return seen;
    }

    /// <summary>
    /// Exact type matches only, so an enum, a bool or a nullable number is not counted as a number.
    /// </summary>
    private static bool IsNumber(Type t) => t == typeof(int) || t == typeof(float) || t == typeof(double) || t == typeof(long);

    [Fact]
    public void EveryNumericFieldAndListOfEveryRecordHasARange()
    {
        var missing = new List<string>();
        foreach (var type in RecordTypes())
            foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
            {
                var t = field.FieldType;
                // Builds the name under which the table must list the field. An int field Speed
                // needs "Speed", an int[] Costs needs "Costs[]" for its values, and a list
                // Shooters needs "Shooters (entries)" for its length. Other fields give null and
                // ask for no row here.
                var name = IsNumber(t) ? field.Name
                    : t.IsArray && IsNumber(t.GetElementType()!) ? field.Name + "[]"
                    : t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) ? field.Name + " (entries)"
                    : null;
                if (name != null && !ConfigRanges.Rows.Any(r => r.Record == type && r.Field == name)) missing.Add(type.Name + "." + name);
                // An array needs a row for its length too, whatever it holds, so int[] Costs is
                // looked up a second time as "Costs (entries)".
                if (t.IsArray && !ConfigRanges.Rows.Any(r => r.Record == type && r.Field == field.Name + " (entries)")) missing.Add(type.Name + "." + field.Name + " (entries)");
            }
        // Missing names are gathered first, so one failing run reports them all.
        Assert.Empty(missing);
        // NaN or infinite bounds would make a range useless, and a minimum above the maximum would
        // refuse every value.
        Assert.All(ConfigRanges.Rows, r => Assert.True(double.IsFinite(r.Min) && double.IsFinite(r.Max) && r.Min <= r.Max, r.Field));
    }

    [Fact]
    public void TheDocsListTheTableAsTheCodeHasIt()
    {
        var doc = File.ReadAllLines(Path.Combine(TestSupport.Repository.Root, "docs", "CONFIG.md"));
        // A line counts as a table row if it starts with a pipe and a backtick, which passes over
        // headings and separator lines. Any other table in that document written this way would be
        // picked up too.
        var rows = doc.Where(l => l.StartsWith("| `")).Select(l => l.Trim()).ToList();
        var expected = ConfigRanges.Rows.Select(r => $"| `{r.Record.Name}` | `{r.Field}` | {r.Span} | {r.Unit} |")
            .Concat(ConfigRanges.Orders.Select(o => $"| `{o.Record.Name}` | `{o.Low}` ≤ `{o.High}` | | |"));
        // Compared in sequence, ranges first and order rules after them, so a row that is moved,
        // reworded or left over fails just like a missing one.
        Assert.Equal(expected, rows);
    }

    [Fact]
    public void TheShippedCopiesFitTheTable()
    {
        using var game = new GameHost();
        // Nothing is asserted in this test: it passes when neither the parse nor the check below
        // throws.
        RemoteConfigsService.ParsePlayable(BuiltIn);
        var json = new JsonDataSerializer();
        string Meta(string name) => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "resources", "meta", name + ".json"));
        ConfigRanges.Check(json.Deserialize<SkinCollectionConfig>(Meta("skins")), json.Deserialize<ChestsConfig>(Meta("chests")),
            json.Deserialize<PeriodicGiftConfig>(Meta("periodicGift")));
    }

    [Fact]
    public void MetaRecordsAreCheckedByTheSameTable()
    {
        // Skins and chests are both wrong here, yet the message names the skin: skins are checked
        // first and the first problem ends the check.
        var ex = Assert.Throws<UnplayableConfigException>(() => ConfigRanges.Check(
            new SkinCollectionConfig { Skins = [new SkinConfig { Id = "teal", CoinsCost = -5 }], RandomSkinBuyCostProgression = [100] },
            new ChestsConfig { MinCoins = 10, MaxCoins = 5, GiveSkinInOpenedChestNumber = 5, CountAdditionalKeysPerAdShow = 3 }, null));
        Assert.Equal("skin \"teal\" (entry 0): CoinsCost -5 is out of range (0 to 100000000 coins)", ex.Message);
        // Null skins are passed over. The chests are named although the gift's NaN is wrong as
        // well, so chests come before gifts. Both coin values are acceptable alone; only their
        // order is refused.
        ex = Assert.Throws<UnplayableConfigException>(() => ConfigRanges.Check(null,
            new ChestsConfig { MinCoins = 10, MaxCoins = 5, GiveSkinInOpenedChestNumber = 5, CountAdditionalKeysPerAdShow = 3 },
            new PeriodicGiftConfig { GiftBoxs = [new PeriodicGiftBoxConfig { Id = "a", TimePeriodSeconds = float.NaN }] }));
        Assert.Equal("chests record: MinCoins 10 is above MaxCoins 5", ex.Message);
    }

    // ---- The nonsense copies: each names what must be refused, in the words of the refusal.

    /// <summary>The built-in collection with the members of <paramref name="over"/> laid over one entry of one list.</summary>
    private static string With(string ident, string list, string id, object over)
    {
        var record = Record(ident);
        // Throws when no entry has the id, so a renamed built-in record shows up here instead of
        // giving a copy without the intended error.
        var entry = (JObject)((JArray)record[list]!).First(e => (string?)e["Id"] == id);
        // Members that are not named in the overlay keep their built-in values, so a case differs
        // from a playable copy only where it says so.
        entry.Merge(JObject.FromObject(over));
        return BuiltInThen((ident, record.ToString(Formatting.None)));
    }

    private static string Shooter(string id, object over) => With("Shooters", "Shooters", id, over);
    private static string Bullet(string id, object over) => With("Bullets", "Bullets", id, over);
    private static string Barrel(object over) => With("Explodables", "Explodables", "Barrel", over);

    /// <summary>Every float member of every record of the built-in collection set to NaN.</summary>
    private static string NaNEverywhere()
    {
        var entries = new List<(string, string)>();
        foreach (var ident in new[] { "Gralvenmoorex", "Shooters", "Bullets", "Explodables" })
        {
            var record = Record(ident);
            // Picks values by how the JSON writes them: a number written without a decimal point
            // is an integer token and stays as it is. The list is completed before the first value
            // is changed.
            foreach (var value in record.Descendants().OfType<JValue>().Where(v => v.Type == JTokenType.Float).ToList())
                value.Value = double.NaN;
            entries.Add((ident, record.ToString(Formatting.None)));
        }
        return BuiltInThen(entries.ToArray());
    }

    /// <summary>The built-in shooters followed by empty shooter records, <paramref name="count"/> in all.</summary>
    private static string ManyShooters(int count)
    {
        // The added records have no members and would be unplayable themselves. The expected
        // refusal names the number of entries instead, so the length has to be checked before the
        // contents.
        var record = Record("Shooters");
        var list = (JArray)record["Shooters"]!;
        while (list.Count < count) list.Add(new JObject());
        return BuiltInThen(("Shooters", record.ToString(Formatting.None)));
    }

    /// <summary>The built-in bullets with a null in front of them.</summary>
    private static string NullBullet()
    {
        // The null takes index 0 and moves the real bullets up by one, which is why the expected
        // message speaks of entry 0.
        var record = Record("Bullets");
        ((JArray)record["Bullets"]!).Insert(0, JValue.CreateNull());
        return BuiltInThen(("Bullets", record.ToString(Formatting.None)));
    }

    /// <summary>
    /// The openings of the refusal messages. The entry numbers are positions in the built-in lists,
    /// so reordering those lists means changing these constants too.
    /// </summary>
    private const string Player = "shooter \"Player\" (entry 0): ", Rifle = "shooter \"EnemyRifle\" (entry 1): ";
    private const string PlayerBullet = "bullet \"PlayerBullet\" (entry 0): ", EnemyBullet = "bullet \"EnemyBullet\" (entry 1): ";
    private const string BarrelRecord = "explodable \"Barrel\" (entry 0): ";
    private const int IntMax = int.MaxValue;

    /// <summary>
    /// Each row holds a label, the full copy and the start of the expected refusal, often cut short
    /// after "is out". 1e308 fits a double but not a float, so it is reported as Infinity. Where
    /// several members are wrong, the text fixes which is named first: with -3 and -1 bullets it is
    /// the minimum. With 6 and 3 both lie within 1 to 100, so only the order rule can refuse them.
    /// With all delays at 0, the gap between sequences is named, as its minimum is 0.05.
    /// </summary>
    public static TheoryData<string, string, string> Nonsense() => new()
    {
        { "bullet speed 0", Bullet("PlayerBullet", new { Speed = 0 }), PlayerBullet + "Speed 0 is out of range (0.5 to 500 world units per second)" },
        { "bullet speed negative", Bullet("PlayerBullet", new { Speed = -45 }), PlayerBullet + "Speed -45 is out" },
        { "bullet speed NaN", Bullet("EnemyBullet", new { Speed = double.NaN }), EnemyBullet + "Speed NaN is out" },
        { "bullet speed 1e308", Bullet("PlayerBullet", new { Speed = 1e308 }), PlayerBullet + "Speed Infinity is out" },
        { "bullet radius 1e308", Bullet("EnemyBullet", new { Radius = 1e308 }), EnemyBullet + "Radius Infinity is out" },
        { "bullet radius 0", Bullet("PlayerBullet", new { Radius = 0 }), PlayerBullet + "Radius 0 is out" },
        { "MaxDistance 0", Bullet("PlayerBullet", new { MaxDistance = 0 }), PlayerBullet + "MaxDistance 0 is out" },
        { "bullet damage int max", Bullet("PlayerBullet", new { Damage = IntMax }), PlayerBullet + "Damage 2147483647 is out of range (1 to 10000 health points)" },
        { "bullet damage negative", Bullet("EnemyBullet", new { Damage = -50 }), EnemyBullet + "Damage -50 is out" },
        { "trail 1e308 seconds", Bullet("EnemyBullet", new { TraceLength = 1e308 }), EnemyBullet + "TraceLength Infinity is out" },
        { "negative bullets in a sequence", Shooter("Player", new { MinBulletsInSequence = -3, MaxBulletsInSequence = -1 }), Player + "MinBulletsInSequence -3 is out" },
        { "no bullets in a sequence", Shooter("EnemyRifle", new { MinBulletsInSequence = 0, MaxBulletsInSequence = 0 }), Rifle + "MinBulletsInSequence 0 is out" },
        { "min bullets above max", Shooter("Player", new { MinBulletsInSequence = 6, MaxBulletsInSequence = 3 }), Player + "MinBulletsInSequence 6 is above MaxBulletsInSequence 3" },
        { "bullets per burst int max with no delay", Shooter("Player", new { MinBulletsInSequence = IntMax, MaxBulletsInSequence = IntMax, DelayBetweenBulletsInSequence = 0, AdditionalRandomDelayBetweenBulletsInSequence = 0 }), Player + "MinBulletsInSequence 2147483647 is out of range (1 to 100 bullets)" },
        { "all delays 0", Shooter("Player", new { DelayBetweenBulletsInSequence = 0, AdditionalRandomDelayBetweenBulletsInSequence = 0, DelayBetweenShootSequences = 0, UseRandomBetweenShots = true, AdditionalRandomDelayBetweenShootSequences = 0 }), Player + "DelayBetweenShootSequences 0 is out of range (0.05 to 10 seconds)" },
        { "gap between sequences 1e308", Shooter("EnemyRifle", new { DelayBetweenShootSequences = 1e308 }), Rifle + "DelayBetweenShootSequences Infinity is out" },
        { "gap between bullets 1e308", Shooter("EnemyRifle", new { DelayBetweenBulletsInSequence = 1e308 }), Rifle + "DelayBetweenBulletsInSequence Infinity is out" },
        { "random gap 1e308", Shooter("EnemyRifle", new { AdditionalRandomDelayBetweenShootSequences = 1e308 }), Rifle + "AdditionalRandomDelayBetweenShootSequences Infinity is out" },
        { "negative gap", Shooter("Player", new { DelayBetweenBulletsInSequence = -1 }), Player + "DelayBetweenBulletsInSequence -1 is out" },
        { "HP -10", Shooter("EnemyRifle", new { HP = -10 }), Rifle + "HP -10 is out of range (1 to 10000 health points)" },
        { "a shooter without HP", Shooter("Player", new { HP = 0 }), Player + "HP 0 is out" },
        { "HP int max", Shooter("Player", new { HP = IntMax }), Player + "HP 2147483647 is out" },
        { "move speed 0", Shooter("Player", new { MoveSpeed = 0 }), Player + "MoveSpeed 0 is out" },
        { "aim radius 1e308", Shooter("EnemyRifle", new { AimRandomRadius = 1e308 }), Rifle + "AimRandomRadius Infinity is out" },
        { "an unknown enemy kind", Shooter("EnemyRifle", new { Kind = "Ninja" }), Rifle + "Kind \"Ninja\" is none of Rifle, Shield, Marksman, Rusher, Boss" },
        { "a kind named in another letter case", Shooter("EnemyRifle", new { Kind = "boss" }), Rifle + "Kind \"boss\" is none of" },
        { "aim line shown -1 s", Shooter("EnemyRifle", new { AimLineSeconds = -1 }), Rifle + "AimLineSeconds -1 is out of range (0 to 10 seconds (0: no aim line))" },
        { "six boss phases", Shooter("EnemyRifle", new { Phases = 6 }), Rifle + "Phases 6 is out" },
        { "head hits 1e308 times", Shooter("EnemyRifle", new { HeadHitMultiplier = 1e308 }), Rifle + "HeadHitMultiplier Infinity is out" },
        { "blast damage int max", Barrel(new { Damage = IntMax }), BarrelRecord + "Damage 2147483647 is out" },
        { "blast radius 1e308", Barrel(new { DamageRadius = 1e308 }), BarrelRecord + "DamageRadius Infinity is out" },
        { "NaN everywhere", NaNEverywhere(), "camera record: CamHeight NaN is out" },
        { "100,000 records", ManyShooters(100_000), "ShootersCollectionConfig: Shooters (entries) 100000 is out of range (0 to 1000 entries)" },
        { "an empty record in a list", NullBullet(), "BulletsCollectionConfig: entry 0 is empty" },
    };

    /// <summary>
    /// The extra shooter "Kept" is a marker: the built-in copy lacks it, so finding it later proves
    /// that this copy is in use. The copy must itself be playable.
    /// </summary>
    private static readonly string Good = BuiltInThen(("Shooters", BuiltInShootersAnd(new { Id = "Kept", HP = 9 })));

    /// <summary>
    /// Each nonsense copy, first as the saved copy of a start (set aside with an error naming it,
    /// the built-in copy used), then as the answer to the menu's refresh with a good copy saved
    /// (refused with a warning naming it, the good copy kept); then PLAY and autoplay wins the level.
    /// </summary>
    [Theory]
    [MemberData(nameof(Nonsense))]
    public void NonsenseCopyIsNeverTakenAndTheLevelIsWonAfter(string name, string copy, string reason)
    {
        // Only labels the case in the test results.
        _ = name;
        // Configuration requests get the nonsense copy with a success status, so the refusal has
        // to come from its contents and not from a failed download.
        using var server = new LocalHttpServer { Respond = r => r.Path.StartsWith("/prodconfig/") ? (200, copy) : (200, "ok") };
        var log = new List<(string Text, LogType Type)>();
        using var menu = new MetaScene(null, nameof(ScenesEnum.LobbyScene), GameSettings.AllAt(server.BaseUrl), host =>
        {
            // Subscribed in the setup callback, because the refusal of the saved copy is logged
            // during the start itself.
            host.Engine.Log.MessageReceived += (text, _, type) => log.Add((text, type));
            // Not the first start of this version, which would drop any saved copy unread.
            Prefs.SetString("lastBuildVersionKey", host.Engine.GetService<ApplicationFacts>().Version);
            Prefs.SetString(RemoteConfigsService.CONFIG_FROM_PREFS_KEY, copy);
        });

        // Exactly one error is allowed, so a copy that is reported twice, or that causes further
        // errors, fails as well.
        var setAside = Assert.Single(log, l => l.Type == LogType.Error).Text;
        Assert.StartsWith("Confog parcing failed source:", setAside);
        Assert.Contains(" error:" + reason, setAside);
        // The refused copy must be gone from the preferences, or the next start would meet it
        // again.
        Assert.False(Prefs.HasKey(RemoteConfigsService.CONFIG_FROM_PREFS_KEY));
        // Shows that the built-in copy is in use, also in the cases that overwrite the player's
        // HP.
        Assert.Equal(100, menu.Configs.GameConfigs.ShootersCollectionConfig!.GetById("Player")!.HP);

        // Second stage: with a good copy saved, the scene is loaded anew so that the menu starts
        // from it. The logic object is looked up only after the reload, since the menu taps need
        // the new scene's one.
        Prefs.SetString(RemoteConfigsService.CONFIG_FROM_PREFS_KEY, Good);
        menu.Host.LoadScene(nameof(ScenesEnum.LobbyScene));
        menu.Host.Frame();
        var logic = GameObject.FindObjectOfType<MainMenuLogic>()!;
        // Drops the first stage's error, so the single entry expected below can only come from the
        // refresh.
        log.Clear();
        menu.Tap(logic._refreshConfigsButton!);
        Assert.True(menu.PumpUntil(() => log.Any(l => l.Text.StartsWith("Update configs failed reason:"))));
        // Errors are included in the search so that one logged beside the warning would break the
        // count; the refusal has to be a warning alone.
        var refusal = Assert.Single(log, l => l.Type is LogType.Warning or LogType.Error);
        Assert.Equal(LogType.Warning, refusal.Type);
        Assert.StartsWith("Update configs failed reason:" + reason, refusal.Text);
        // Neither the saved text nor the configs in memory may have changed; the text is compared
        // whole, the configs through the marker.
        Assert.Equal(Good, Prefs.GetString(RemoteConfigsService.CONFIG_FROM_PREFS_KEY));
        Assert.NotNull(menu.Configs.GameConfigs.ShootersCollectionConfig!.GetById("Kept"));
        // Input is blocked while the refresh is handled, so the block must be lifted before PLAY
        // can be tapped.
        Assert.True(menu.Host.RunUntil(() => !logic._inputBloker!.ActiveSelf, TimeSpan.FromSeconds(5)));
        Assert.Equal(Color.Red, logic._strobber!.Color);

        menu.Tap(logic._playButton!);
        menu.Host.Frame();
        Assert.Equal(nameof(ScenesEnum.GameLevel), menu.Host.Engine.Scenes.ActiveScene);
        // Looked up again in the level scene, to show that the good copy came along from the menu.
        Assert.NotNull(GameObject.FindObjectOfType<RemoteConfigsService>()!.GameConfigs.ShootersCollectionConfig!.GetById("Kept"));
        var driver = new AutoplayDriver();
        menu.Host.Engine.AddSystem(driver);
        // The ten minutes are a limit, not a wait: the run stops as soon as the driver has an
        // outcome. Its summary becomes the failure message, and a loss ends the run as well, so
        // the win is checked separately.
        Assert.True(menu.Host.RunUntil(() => driver.Outcome != AutoplayOutcome.None, TimeSpan.FromMinutes(10)), driver.Summary());
        Assert.Equal(AutoplayOutcome.Win, driver.Outcome);
        Assert.Empty(menu.Host.UnhandledErrors);
    }
}
