using System.Globalization;
using System.Text;
using Engine;
using Newtonsoft.Json;

/// <summary>
/// What a player earns over the first levels and what that buys. <see cref="Measure"/> plays each
/// level of the catalogue headless with a persona over several seeds (the average player: the
/// average persona) and keeps what the route gave: pass rate, coins picked up and time, won and lost.
/// <see cref="Simulate"/> turns that into a run through the levels: each level is replayed until
/// won, every win pays its reward through the reward window (the multiplied claim, free in this
/// game), one key, and every third win opens the chests with the free extra keys; gift boxes open
/// as play time passes; and the player buys, after each level, the cheapest thing on sale while the
/// coins cover it (a random skin or the next level of an upgrade). The target the prices are tuned
/// to is <see cref="Target"/>.
/// </summary>
public sealed class EconomyReport
{
    public const int DefaultLevels = 30;
    public const int DefaultRuns = 8;

    /// <summary>The reward window's factor draws 2, 3 or 4: its mean.</summary>
    public const double MeanMultiplier = 3;

    /// <summary>How many of the hardest levels measured are played again with every upgrade at its last level.</summary>
    public const int UpgradeCheckLevels = 5;

    /// <summary>The <paramref name="count"/> levels of lowest pass rate (the later first among equals), in level order.</summary>
    public static List<int> Hardest(IReadOnlyList<LevelIncome> income, int count) =>
        income.OrderBy(l => l.PassRate).ThenByDescending(l => l.Number).Take(count).Select(l => l.Number).Order().ToList();

    public int Runs = DefaultRuns;
    public int FirstSeed = 1;
    public Func<int, AutoplayDriver> Persona = Average;
    public string PersonaName = AutoplayPersona.Average.Name;

    /// <summary>The average player: the persona whose pass rate the levels are proved against.</summary>
    public static AutoplayDriver Average(int seed) => new(seed) { Persona = AutoplayPersona.Average };

    /// <summary>What the route of one level gave over the runs.</summary>
    public sealed record LevelIncome(int Number, int Enemies, int Runs, int Wins, double CoinsWon, double CoinsLost, double SecondsWon, double SecondsLost)
    {
        [JsonIgnore] public double PassRate => Runs == 0 ? 0 : (double)Wins / Runs;

        /// <summary>Attempts until a win: 1 / pass rate (a level never won counts as the runs tried and one more).</summary>
        [JsonIgnore] public double Attempts => Wins == 0 ? Runs + 1 : (double)Runs / Wins;

        /// <summary>The coins picked up until the win: the won run's and those of the lost attempts before it.</summary>
        [JsonIgnore] public double RouteCoins => CoinsWon + (Attempts - 1) * CoinsLost;

        [JsonIgnore] public double Seconds => SecondsWon + (Attempts - 1) * SecondsLost;

        /// <summary>The win's reward before the multiplier: every enemy is killed in a won level.</summary>
        [JsonIgnore] public int Reward => GameLogic.RewardPerKill * Enemies + GameLogic.RewardPerWin;
    }

    /// <summary>What a level of the run brought and what was bought after it.</summary>
    public sealed record LevelRow(int Number, LevelIncome Income, double Route, double Reward, double Chests, double Gifts, double Balance, IReadOnlyList<Purchase> Bought)
    {
        public double Earned => Route + Reward + Chests + Gifts;
    }

    public sealed record Purchase(string Item, int Price, int Level);

    public sealed record Plan(IReadOnlyList<LevelRow> Rows, IReadOnlyList<Purchase> Purchases, IReadOnlyList<string> FreeSkins, IReadOnlyList<string> LeftToBuy);

    /// <summary>The prices and rewards the run is played against.</summary>
    public sealed record Prices(SkinCollectionConfig Skins, ChestsConfig Chests, PeriodicGiftConfig Gifts, WeaponUpgradesConfig Upgrades);

    /// <summary>The shipped prices: the meta screens' records and the built-in configuration's upgrades (needs an engine for the resources).</summary>
    public static Prices ShippedPrices()
    {
        var json = new Halvorn.GameCore.Serialization.JsonDataSerializer();
        T Read<T>(string resource) where T : class =>
            json.Deserialize<T>(Resources.LoadText(resource)?.Text ?? throw new InvalidOperationException($"no resource {resource}"))!;
        var configs = RemoteConfigsService.ParsePlayable(Resources.LoadText(RemoteConfigsService.CONFIG_FROM_RESOURCES_PATH)!.Text!);
        return new Prices(Read<SkinCollectionConfig>(MetaScreens.SkinsResource), Read<ChestsConfig>(MetaScreens.ChestsResource),
            Read<PeriodicGiftConfig>(MetaScreens.PeriodicGiftResource), configs.WeaponUpgradesConfig ?? WeaponUpgradesConfig.Default);
    }

    /// <summary>The layout the catalogue plays as level <paramref name="number"/> (needs an engine for the resources).</summary>
    public static LevelLayout LayoutOf(int number) =>
        LevelCatalog.AtStep(LevelLayoutLoader.Load(LevelCatalog.Resource(LevelCatalog.Ids[LevelCatalog.IndexOfNumber(number)])), LevelCatalog.StepOf(number));

    /// <summary>Plays levels 1 to <paramref name="levels"/>, each over <see cref="Runs"/> seeds, on all cores.</summary>
    public List<LevelIncome> Measure(int levels, string? upgrades = null, IReadOnlyList<int>? only = null, int threads = 0)
    {
        var numbers = (only ?? Enumerable.Range(1, levels).ToList()).ToArray();
        var result = new LevelIncome[numbers.Length];
        Parallel.For(0, numbers.Length, new ParallelOptions { MaxDegreeOfParallelism = threads > 0 ? threads : Environment.ProcessorCount },
            i => result[i] = MeasureLevel(numbers[i], upgrades));
        return result.ToList();
    }

    /// <summary>The stored text of the upgrades model with every track at its last level.</summary>
    public static string FullUpgrades(WeaponUpgradesConfig upgrades) => JsonConvert.SerializeObject(new
    {
        FireRateLevel = upgrades.Track(WeaponUpgradesConfig.FireRateId).MaxLevel,
        DamageLevel = upgrades.Track(WeaponUpgradesConfig.DamageId).MaxLevel,
        MagazineLevel = upgrades.Track(WeaponUpgradesConfig.MagazineId).MaxLevel,
    });

    private LevelIncome MeasureLevel(int number, string? upgrades)
    {
        LevelLayout layout;
        using (new HeadlessHost()) layout = LayoutOf(number);
        int wins = 0, lost = 0;
        double coinsWon = 0, coinsLost = 0, secondsWon = 0, secondsLost = 0;
        for (var i = 0; i < Runs; i++)
        {
            var run = LevelProver.Run(layout, number, FirstSeed + i, Persona, checkView: false,
                prepare: upgrades == null ? null : host => host.Engine.GetService<PrefsStore>().SetString(nameof(WeaponUpgradesModel), upgrades));
            if (run.Won) { wins++; coinsWon += run.Coins; secondsWon += run.Seconds; }
            else { lost++; coinsLost += run.Coins; secondsLost += run.Seconds; }
        }
        static double Mean(double sum, int n) => n == 0 ? 0 : sum / n;
        return new LevelIncome(number, layout.Parts.Sum(p => p.Enemies.Count), Runs, wins,
            Mean(coinsWon, wins), Mean(coinsLost, lost), Mean(secondsWon, wins), Mean(secondsLost, lost));
    }

    /// <summary>The run through the measured levels with <paramref name="prices"/> (see the class summary).</summary>
    public static Plan Simulate(IReadOnlyList<LevelIncome> income, Prices prices)
    {
        var skins = prices.Skins.Skins ?? [];
        var owned = new HashSet<string> { SkinsModel.DefaultSkinId };
        var free = new List<string>();
        var randomBought = 0;
        var levels = WeaponUpgradesConfig.TrackIds.ToDictionary(id => id, _ => 0);
        var purchases = new List<Purchase>();
        var rows = new List<LevelRow>();
        var gifts = prices.Gifts.GiftBoxs ?? [];
        var nextGift = 0;
        double balance = 0, playTime = 0, giftClock = 0;
        var keys = 0;
        var chests = prices.Chests;
        var chestCoins = (chests.MinCoins + Math.Max(chests.MinCoins, chests.MaxCoins - 1)) / 2.0;
        var chestsPerWindow = Math.Min(ChestsModel.MaxChestsCount,
            GameLogic.MaxKeys + chests.CountShowAdPerOneChestsWindow * chests.CountAdditionalKeysPerAdShow);

        // The likeliest pick first: the order does not change how many skins there are.
        string? NextRandomSkin() => skins.Where(s => !s.ExcludeFromRandomSkin && s.Probability > 0 && s.Id != null && !owned.Contains(s.Id))
            .OrderByDescending(s => s.Probability).Select(s => s.Id).FirstOrDefault();

        foreach (var level in income.OrderBy(l => l.Number))
        {
            var route = level.RouteCoins;
            var reward = level.Reward * MeanMultiplier;
            double fromChests = 0, fromGifts = 0;
            keys = Math.Min(GameLogic.MaxKeys, keys + 1);
            if (keys >= GameLogic.MaxKeys)
            {
                keys = 0;
                var coinChests = chestsPerWindow;
                if (NextRandomSkin() is { } skin)
                {
                    owned.Add(skin);
                    free.Add($"{skin} (chest, level {level.Number})");
                    coinChests--;
                }
                fromChests = coinChests * chestCoins;
            }
            playTime += level.Seconds;
            while (nextGift < gifts.Count && giftClock + gifts[nextGift].TimePeriodSeconds <= playTime)
            {
                var box = gifts[nextGift++];
                giftClock += box.TimePeriodSeconds;
                fromGifts += Math.Max(0, box.CoinsCount);
                if (!string.IsNullOrEmpty(box.SkinId) && owned.Add(box.SkinId)) free.Add($"{box.SkinId} (gift, level {level.Number})");
            }
            balance += route + reward + fromChests + fromGifts;

            var bought = new List<Purchase>();
            while (true)
            {
                var offers = new List<(string Item, int Price, Action Take)>();
                var prices_ = prices.Skins.RandomSkinBuyCostProgression ?? [];
                if (randomBought < prices_.Length && NextRandomSkin() is { } skin)
                    offers.Add(("skin " + skin, prices_[randomBought], () => { owned.Add(skin); randomBought++; }));
                foreach (var id in WeaponUpgradesConfig.TrackIds)
                {
                    var track = prices.Upgrades.Track(id);
                    var at = levels[id];
                    if (at < track.MaxLevel)
                        offers.Add((WeaponUpgradesModel.PurchaseItem(id, at + 1), track.Prices![at], () => levels[id]++));
                }
                if (offers.Count == 0) break;
                var cheapest = offers.OrderBy(o => o.Price).First();
                if (cheapest.Price > balance) break;
                balance -= cheapest.Price;
                cheapest.Take();
                bought.Add(new Purchase(cheapest.Item, cheapest.Price, level.Number));
            }
            purchases.AddRange(bought);
            rows.Add(new LevelRow(level.Number, level, route, reward, fromChests, fromGifts, balance, bought));
        }
        var left = new List<string>();
        if (NextRandomSkin() != null && randomBought < (prices.Skins.RandomSkinBuyCostProgression?.Length ?? 0)) left.Add("random skins");
        foreach (var id in WeaponUpgradesConfig.TrackIds)
            if (levels[id] < prices.Upgrades.Track(id).MaxLevel)
            {
                var (from, to) = (levels[id] + 1, prices.Upgrades.Track(id).MaxLevel);
                left.Add(from == to ? $"{id} {to}" : $"{id} {from}-{to}");
            }
        return new Plan(rows, purchases, free, left);
    }

    /// <summary>The goal the prices are tuned to over the first levels.</summary>
    public static class Target
    {
        public const int Levels = 30;
        /// <summary>The most levels from one purchase to the next (and from the start to the first): one every two or three.</summary>
        public const int LongestWait = 3;
        /// <summary>Purchases within the first <see cref="Levels"/>: one every two or three levels.</summary>
        public const int FewestPurchases = Levels / 3, MostPurchases = Levels / 2;

        /// <summary>What the plan misses of the target, or nothing.</summary>
        public static List<string> Misses(Plan plan)
        {
            var misses = new List<string>();
            var within = plan.Purchases.Where(p => p.Level <= Levels).ToList();
            if (within.Count < FewestPurchases || within.Count > MostPurchases)
                misses.Add($"{within.Count} purchases in the first {Levels} levels, not {FewestPurchases} to {MostPurchases}");
            var wait = LongestGap(plan);
            if (wait > LongestWait) misses.Add($"{wait} levels from one purchase to the next");
            if (plan.LeftToBuy.Count == 0 && within.Count == plan.Purchases.Count) misses.Add($"nothing left to buy after level {Levels}");
            return misses;
        }

        /// <summary>
        /// The most levels from one purchase to the next within the first <see cref="Levels"/>,
        /// counting from the start to the first and from the last to the level after the first <see cref="Levels"/>.
        /// </summary>
        public static int LongestGap(Plan plan)
        {
            int last = 0, longest = 0;
            foreach (var row in plan.Rows.Where(r => r.Number <= Levels))
            {
                if (row.Bought.Count == 0) continue;
                longest = Math.Max(longest, row.Number - last);
                last = row.Number;
            }
            var end = Math.Min(Levels, plan.Rows.Count == 0 ? 0 : plan.Rows.Max(r => r.Number));
            return end == Levels ? Math.Max(longest, end + 1 - last) : longest;
        }
    }

    /// <summary>The report as markdown: the run's table, the purchases, the target, and the upgrades' effect.</summary>
    public string Markdown(Plan plan, IReadOnlyList<(LevelIncome Without, LevelIncome With)> upgradeEffect)
    {
        var s = new StringBuilder();
        string F(double v, string format = "0") => v.ToString(format, CultureInfo.InvariantCulture);
        string Won(LevelIncome l) => l.Wins == 0 ? "-" : F(l.SecondsWon, "0.0");
        s.Append(CultureInfo.InvariantCulture, $"Persona: {PersonaName}, {Runs} runs a level (seeds {FirstSeed} to {FirstSeed + Runs - 1}).\n\n");
        s.Append("| level | enemies | pass rate | attempts | route coins | reward x3 | chests | gifts | earned | balance after buying | bought |\n");
        s.Append("|---|---|---|---|---|---|---|---|---|---|---|\n");
        foreach (var r in plan.Rows)
        {
            s.Append(CultureInfo.InvariantCulture,
                $"| {r.Number} | {r.Income.Enemies} | {F(r.Income.PassRate * 100)} % | {F(r.Income.Attempts, "0.0")} | {F(r.Route)} | {F(r.Reward)} | {F(r.Chests)} | {F(r.Gifts)} | {F(r.Earned)} | {F(r.Balance)} | {string.Join(", ", r.Bought.Select(b => $"{b.Item} ({b.Price})"))} |\n");
        }
        s.Append("\nPurchases in order:\n\n| # | item | price | level | levels since the last |\n|---|---|---|---|---|\n");
        var last = 0;
        for (var i = 0; i < plan.Purchases.Count; i++)
        {
            var p = plan.Purchases[i];
            s.Append(CultureInfo.InvariantCulture, $"| {i + 1} | {p.Item} | {p.Price} | {p.Level} | {p.Level - last} |\n");
            last = p.Level;
        }
        s.Append("\nFree skins: ").Append(plan.FreeSkins.Count == 0 ? "none" : string.Join(", ", plan.FreeSkins)).Append('\n');
        s.Append("Left to buy after the last level: ").Append(plan.LeftToBuy.Count == 0 ? "nothing" : string.Join(", ", plan.LeftToBuy)).Append('\n');
        var misses = Target.Misses(plan);
        var within = plan.Purchases.Count(p => p.Level <= Target.Levels);
        s.Append(CultureInfo.InvariantCulture,
            $"Target (first {Target.Levels} levels: {Target.FewestPurchases} to {Target.MostPurchases} purchases, at most {Target.LongestWait} levels from one to the next, something left after): ");
        s.Append(misses.Count == 0 ? "met" : "missed: " + string.Join("; ", misses));
        s.Append(CultureInfo.InvariantCulture, $" ({within} purchases, longest wait {Target.LongestGap(plan)} levels).\n");
        if (upgradeEffect.Count > 0)
        {
            s.Append("\nPass rate on the hardest levels measured, with every upgrade at its last level (the same seeds):\n\n| level | without upgrades | with every upgrade | seconds to win without | with |\n|---|---|---|---|---|\n");
            foreach (var (without, with) in upgradeEffect)
                s.Append(CultureInfo.InvariantCulture,
                    $"| {without.Number} | {F(without.PassRate * 100)} % | {F(with.PassRate * 100)} % | {Won(without)} | {Won(with)} |\n");
        }
        return s.ToString();
    }
}
