using System.Numerics;
using Engine;
using Halvorn.GameCore.BriskTasks;

/// <summary>
/// The gift window: a countdown until the next box is ready, then an open button that fades in
/// the box's contents (coins, a skin picture or both) and a collect button that takes them and
/// moves the chain on.
/// </summary>
public class OpenPeriodicGiftUI : BaseUI
{
    public const float RevealSeconds = 1f;

    internal GameObject? _notReadyUI;
    internal GameObject? _readyUI;
    internal Label? _timerText;
    internal Button? _closeButton;
    internal Button? _openButton;
    internal Button? _collectButton;
    internal CanvasGroup? _rewardGroup;
    internal Label? _coinsReward;
    internal Image? _skinsReward;
    private PlayerModelService? _playerModelService;
    private RemoteConfigsService? _remoteConfigsService;
    private PeriodicGiftUI? _periodicGiftUI;
    private Vector2? _skinBesideCoins;

    public void Show(PlayerModelService playerModelService, RemoteConfigsService remoteConfigsService, PeriodicGiftUI periodicGiftUI)
    {
        base.Show();
        _playerModelService = playerModelService;
        _remoteConfigsService = remoteConfigsService;
        _periodicGiftUI = periodicGiftUI;
        _closeButton?.OnClick.AddListener(() =>
        {
            periodicGiftUI.Show(playerModelService, remoteConfigsService);
            Hide(true);
        });
        _openButton?.OnClick.AddListener(OpenGift);
        _collectButton?.OnClick.AddListener(Collect);
        _rewardGroup?.GameObject.SetActive(false);
        UpdateState();
    }

    public override void Hide(bool disableGO)
    {
        _closeButton?.OnClick.RemoveAllListeners();
        _openButton?.OnClick.RemoveAllListeners();
        _collectButton?.OnClick.RemoveAllListeners();
        base.Hide(true);
    }

    private void Collect()
    {
        _playerModelService!.PeriodicGiftModel!.CollectGift();
        _periodicGiftUI?.Show(_playerModelService, _remoteConfigsService!);
        Hide(true);
    }

    private void UpdateState()
    {
        var ready = _playerModelService!.PeriodicGiftModel!.GiftReady;
        _readyUI?.SetActive(ready);
        _notReadyUI?.SetActive(!ready);
        if (!ready) _ = WaitForReady(_cancellationTocken?.Token ?? CancellationToken.None);
    }

    private async BriskFireAndForget WaitForReady(CancellationToken token)
    {
        var model = _playerModelService!.PeriodicGiftModel!;
        var shownSeconds = long.MinValue;
        var period = TimeSpan.FromMilliseconds(PeriodicGiftUI.RefreshMilliseconds);
        // One reused wait for the whole loop, so its frequent refreshes make no garbage.
        var waits = new LoopWaits();
        try
        {
            while (!token.IsCancellationRequested)
            {
                if (model.GiftReady)
                {
                    UpdateState();
                    return;
                }
                if (_timerText != null) PeriodicGiftUI.ShowTimeLeft(_timerText, model, ref shownSeconds);
                await waits.Delay(period, token);
            }
        }
        catch (OperationCanceledException)
        {
            // The window was hidden.
        }
    }

    /// <summary>
    /// The skin picture sits where the scene put it, beside the coins, when the box holds both;
    /// alone it moves to the middle of the reward row.
    /// </summary>
    private void PlaceSkinReward(bool besideCoins)
    {
        if (_skinsReward!.GetComponent<RectTransform>() is not { } rect) return;
        _skinBesideCoins ??= rect.AnchoredPosition;
        rect.AnchoredPosition = besideCoins ? _skinBesideCoins.Value : _skinBesideCoins.Value with { X = 0 };
    }

    private void OpenGift()
    {
        _readyUI?.SetActive(false);
        _notReadyUI?.SetActive(false);
        if (_rewardGroup != null)
        {
            _rewardGroup.GameObject.SetActive(true);
            _rewardGroup.Alpha = 0f;
        }
        var model = _playerModelService!.PeriodicGiftModel!;
        var box = model.NextGiftBoxId == null ? null : _remoteConfigsService?.PeriodicGiftConfig?.GetById(model.NextGiftBoxId);
        var coins = box?.CoinsCount ?? 0;
        var hasSkin = !string.IsNullOrEmpty(box?.SkinId);
        if (_coinsReward != null)
        {
            _coinsReward.GameObject.SetActive(coins > 0);
            _coinsReward.Text = RewardMultiplyerUI.Currency(coins);
        }
        if (_skinsReward != null)
        {
            _skinsReward.GameObject.SetActive(hasSkin);
            PlaceSkinReward(besideCoins: coins > 0);
            if (hasSkin)
            {
                var iconName = _remoteConfigsService?.SkinCollection?.GetByID(box!.SkinId!)?.IconName;
                var image = _skinsReward;
                MetaPictures.Load(iconName, _cancellationTocken?.Token ?? CancellationToken.None, sprite => image.Sprite = sprite);
            }
        }
        if (_rewardGroup != null)
        {
            var group = _rewardGroup;
            Tween.To(() => group.Alpha, a => group.Alpha = a, 1f, RevealSeconds, group);
        }
    }
}
