using Engine;
using Halvorn.GameCore.BriskTasks;

/// <summary>
/// The gift button: counts down to the next gift box and lights up when it is ready; pressing
/// it opens the gift window. It stays hidden once the chain of boxes is used up.
/// </summary>
public class PeriodicGiftUI : BaseUI
{
    public const int RefreshMilliseconds = 10;

    internal Button? _openGiftButton;
    internal Label? _timeCounter;
    internal GameObject? _giftReadyGO;
    internal OpenPeriodicGiftUI? _openPeriodicGiftUi;
    private PlayerModelService? _playerModelService;
    private RemoteConfigsService? _remoteConfigsService;

    public void Show(PlayerModelService playerModelService, RemoteConfigsService remoteConfigsService)
    {
        if (!playerModelService.PeriodicGiftModel!.GiftAvailable) return;
        base.Show();
        _playerModelService = playerModelService;
        _remoteConfigsService = remoteConfigsService;
        _openGiftButton?.OnClick.RemoveAllListeners();
        _openGiftButton?.OnClick.AddListener(OpenPressed);
        _cancellationTocken = new CancellationTokenSource();
        _ = RefreshLoop(_cancellationTocken.Token);
    }

    public override void Hide(bool disableGO)
    {
        _openGiftButton?.OnClick.RemoveAllListeners();
        base.Hide(true);
    }

    private void OpenPressed()
    {
        _openPeriodicGiftUi?.Show(_playerModelService!, _remoteConfigsService!, this);
        Hide(true);
    }

    private async BriskFireAndForget RefreshLoop(CancellationToken token)
    {
        var model = _playerModelService!.PeriodicGiftModel!;
        var shownSeconds = long.MinValue;
        var period = TimeSpan.FromMilliseconds(RefreshMilliseconds);
        // One reused wait for the whole loop, so its frequent refreshes make no garbage.
        var waits = new LoopWaits();
        try
        {
            while (!token.IsCancellationRequested && model.GiftAvailable)
            {
                var ready = model.GiftReady;
                _giftReadyGO?.SetActive(ready);
                if (_timeCounter != null)
                {
                    _timeCounter.GameObject.SetActive(!ready);
                    // A ready gift hides the count, so a new text each second would go unseen.
                    if (!ready) ShowTimeLeft(_timeCounter, model, ref shownSeconds);
                }
                await waits.Delay(period, token);
            }
        }
        catch (OperationCanceledException)
        {
            // The button was hidden.
        }
    }

    /// <summary>
    /// Puts the time left on the label when the whole seconds it reads have changed since
    /// <paramref name="shownSeconds"/>: the text follows from them alone, so a refresh within the
    /// same second makes nothing, and a new second's text goes into the label's own buffer.
    /// </summary>
    internal static void ShowTimeLeft(Label label, PeriodicGiftModel model, ref long shownSeconds)
    {
        var seconds = model.TimeLeft.Ticks / TimeSpan.TicksPerSecond;
        if (seconds == shownSeconds) return;
        shownSeconds = seconds;
        Span<char> text = stackalloc char[PeriodicGiftModel.MaxTimeLeftLength];
        label.SetText(text[..model.FormatTimeLeft(text)]);
    }
}
