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

    private void Change(int delta)
    {
        // At the ends of the range the count stops; the event tells the change that was made.
        var before = CoinsCount;
        CoinsCount = Counters.Add(before, delta);
        CoinsChangedEvent?.Invoke(CoinsCount, (int)((long)CoinsCount - before));
        Save();
    }
}
