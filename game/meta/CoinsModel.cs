/// <summary>
/// The coin balance. Changes raise <see cref="CoinsChangedEvent"/> (new count, signed change)
/// before saving. Spending is not checked against the balance: callers check first.
/// </summary>
public class CoinsModel : BaseModel
{
    public int CoinsCount;

    public event Action<int, int>? CoinsChangedEvent;

    protected override string GetPrefsKey() => nameof(CoinsModel);

    protected override void InitByDefaultValues() => CoinsCount = 0;

    public void AddCoins(int coins) => Change(coins);

    public void SpentCoins(int coins) => Change(-coins);

    /// <summary>Adds coins that came from <paramref name="source"/> (a <see cref="CoinSource"/>) and reports them to the statistics.</summary>
    public void AddCoins(int coins, string source)
    {
        AddCoins(coins);
        GameEvents.For(Engine.EngineContext.Current).CoinsEarned(source, coins, CoinsCount);
    }

    /// <summary>Spends coins on <paramref name="sink"/> (a <see cref="CoinSink"/>) and reports them to the statistics.</summary>
    public void SpentCoins(int coins, string sink)
    {
        SpentCoins(coins);
        GameEvents.For(Engine.EngineContext.Current).CoinsSpent(sink, coins, CoinsCount);
    }

    private void Change(int delta)
    {
        CoinsCount += delta;
        CoinsChangedEvent?.Invoke(CoinsCount, delta);
        Save();
    }
}
