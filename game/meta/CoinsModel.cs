/// <summary>
/// The coin balance. Changes raise <see cref="CoinsChangedEvent"/> (new count, signed change)
/// before saving. Spending is not checked against the balance: callers check first. Purchases and
/// rewards are flushed at once; coins picked up mid-level are left to the store's write-behind, so
/// a kill loses at most the last interval's pick-ups.
/// </summary>
public class CoinsModel : BaseModel
{
    public int CoinsCount;

    public event Action<int, int>? CoinsChangedEvent;

    protected override string GetPrefsKey() => nameof(CoinsModel);

    // Each coin picked up writes the text: only the text itself is made.
    protected override string OwnText() =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{{\"{nameof(CoinsCount)}\":{CoinsCount}}}");

    protected override void InitByDefaultValues() => CoinsCount = 0;

    public void AddCoins(int coins) => Change(coins, flush: true);

    /// <summary>
    /// Coins picked up in play: counted and shown at once like <see cref="AddCoins"/>, but written
    /// by the store behind, within its write interval, rather than by a flush of its own for each.
    /// </summary>
    public void PickUpCoins(int coins) => Change(coins, flush: false);

    public void SpentCoins(int coins) => Change(-coins, flush: true);

    /// <summary>Adds coins that came from <paramref name="source"/> (a <see cref="CoinSource"/>) and reports them to the statistics.</summary>
    public void AddCoins(int coins, string source)
    {
        var before = CoinsCount;
        AddCoins(coins);
        GameEvents.For(Engine.EngineContext.Current).CoinsEarned(source, (int)((long)CoinsCount - before), CoinsCount);
    }

    /// <summary>Spends coins on <paramref name="sink"/> (a <see cref="CoinSink"/>) and reports them to the statistics.</summary>
    public void SpentCoins(int coins, string sink)
    {
        var before = CoinsCount;
        SpentCoins(coins);
        GameEvents.For(Engine.EngineContext.Current).CoinsSpent(sink, (int)(before - (long)CoinsCount), CoinsCount);
    }

    private void Change(int delta, bool flush)
    {
        // At the ends of the range the count stops; the event tells the change that was made.
        var before = CoinsCount;
        CoinsCount = Counters.Add(before, delta);
        CoinsChangedEvent?.Invoke(CoinsCount, (int)((long)CoinsCount - before));
        if (flush) Save();
        else Put();
    }
}
