using System.Globalization;
using Engine;
using Halvorn.GameCore.Utils;

/// <summary>The periodic gift model's operations: collecting a box and the countdown text.</summary>
public partial class PeriodicGiftModel
{
    /// <summary>Gives the next box's coins and skin, restarts the wait from now and moves to the following box (none after the last).</summary>
    public void CollectGift()
    {
        var boxes = GiftConfig?.GiftBoxs ?? [];
        var index = boxes.FindIndex(b => b.Id == NextGiftBoxId);
        if (index >= 0)
        {
            var box = boxes[index];
            if (box.CoinsCount > 0) _coinsModel?.AddCoins(box.CoinsCount, CoinSource.Gift);
            if (!string.IsNullOrEmpty(box.SkinId)) _skinsModel?.OpenNewSkin(box.SkinId);
        }
        LastGiftCollectTime = Time.LocalNow;
        NextGiftBoxId = index >= 0 && index + 1 < boxes.Count ? boxes[index + 1].Id : null;
        Save();
    }

    /// <summary>"{days}d:{hours}h" from one whole day on, else "h:m:ss" / "m:ss" of the whole seconds left.</summary>
    public string TimeLeftPretty()
    {
        Span<char> text = stackalloc char[MaxTimeLeftLength];
        return new string(text[..FormatTimeLeft(text)]);
    }

    /// <summary>The longest text <see cref="FormatTimeLeft"/> writes.</summary>
    public const int MaxTimeLeftLength = StringUtils.MaxHoursMinutesSecundesLength;

    /// <summary>Writes <see cref="TimeLeftPretty"/>'s text into <paramref name="destination"/> and returns its length, making no string.</summary>
    public int FormatTimeLeft(Span<char> destination)
    {
        var left = TimeLeft;
        if (left.Days < 1) return StringUtils.FormatHoursMinutesSecundes((int)left.TotalSeconds, destination);
        left.Days.TryFormat(destination, out var length, default, CultureInfo.InvariantCulture);
        destination[length++] = 'd';
        destination[length++] = ':';
        left.Hours.TryFormat(destination[length..], out var written, default, CultureInfo.InvariantCulture);
        length += written;
        destination[length++] = 'h';
        return length;
    }
}
