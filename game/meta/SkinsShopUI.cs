using System.Globalization;
using Engine;
using Halvorn.GameCore.BriskTasks;
using Random = Engine.Random;

/// <summary>
/// The skins shop: every skin of the collection in a grid, worn by tapping an owned one, and a
/// button that buys a random unowned skin for the next price of the price list. A purchase
/// plays a highlight run over the unowned skins (two steps per unowned skin, 0.16 s each)
/// before the bought one lights up; a blocker keeps everything else from being pressed
/// meanwhile, and the buy button stays locked until the bought skin's reveal has played out,
/// so a double tap buys once. The shop shows the coin balance and says why the button is off:
/// coins short, or every skin on sale owned.
/// </summary>
public class SkinsShopUI : BaseUI
{
    public const float HighlightStepSeconds = 0.16f;

    internal GameObject? _uiBlocker;
    internal Button? buyRandomSkinButton;
    internal Button? closeBackButton;
    internal Button? closeButton;
    internal Transform? itemsParent;
    internal Label? price;
    internal SkinsShopElementUI? skinElementPrefab;
    /// <summary>The coin balance, shown with the shop.</summary>
    internal CoinsCounterUI? coinsCounter;
    /// <summary>Why the buy button is off, or empty.</summary>
    internal Label? status;
    /// <summary>The weapon upgrades tab beside the skins.</summary>
    internal WeaponUpgradesShopUI? upgrades;

    public const string NotEnoughCoinsText = "Not enough coins";
    public const string AllOwnedText = "You own every skin";
    public const string RestFromChestsText = "The rest come from chests";

    private readonly List<SkinsShopElementUI> _allSkinsUI = new();
    private PlayerModelService? _playerModelService;
    private RemoteConfigsService? _remoteConfigsService;

    internal IReadOnlyList<SkinsShopElementUI> AllSkinsUI => _allSkinsUI;

    /// <summary>True while a random purchase runs, from the press to the end of the bought skin's reveal.</summary>
    public bool IsBuying { get; private set; }

    public void Show(PlayerModelService playerModelService, RemoteConfigsService remoteConfigsService)
    {
        base.Show();
        _uiBlocker?.SetActive(false);
        _playerModelService = playerModelService;
        _remoteConfigsService = remoteConfigsService;
        var skins = remoteConfigsService.SkinCollection?.Skins;
        if (skins != null && skinElementPrefab != null)
        {
            foreach (var skin in skins)
            {
                var element = GameObject.Instantiate(skinElementPrefab, itemsParent ?? Transform);
                element.GameObject.Name = "Skin " + skin.Id;
                element.Show(skin.Id ?? "", remoteConfigsService, SkinSelected);
                UpdateElement(element);
                _allSkinsUI.Add(element);
            }
        }
        closeButton?.OnClick.AddListener(() => Hide(true));
        closeBackButton?.OnClick.AddListener(() => Hide(true));
        buyRandomSkinButton?.OnClick.AddListener(() => _ = BuyRandomSkin());
        coinsCounter?.Show(playerModelService);
        if (playerModelService.CoinsModel != null) playerModelService.CoinsModel.CoinsChangedEvent += CoinsChanged;
        UpdateUI();
        upgrades?.Attach(playerModelService, remoteConfigsService);
    }

    public void UpdateUI()
    {
        var skins = _playerModelService!.SkinsModel!;
        var prices = _remoteConfigsService?.SkinCollection?.RandomSkinBuyCostProgression ?? [];
        if (skins.RandomOpenCount < prices.Length)
        {
            var cost = prices[skins.RandomOpenCount];
            if (price != null) price.Text = cost.ToString(CultureInfo.InvariantCulture);
            var short_ = _playerModelService.CoinsModel!.CoinsCount < cost;
            if (buyRandomSkinButton != null) buyRandomSkinButton.Interactable = !short_ && !skins.AllRandomSkinsOpened && !IsBuying;
            SetStatus(skins.AllRandomSkinsOpened ? OwnedText(skins) : short_ && !IsBuying ? NotEnoughCoinsText : "");
        }
        else
        {
            if (price != null) price.Text = "max";
            if (buyRandomSkinButton != null) buyRandomSkinButton.Interactable = false;
            SetStatus(skins.AllRandomSkinsOpened ? OwnedText(skins) : "");
        }
        foreach (var element in _allSkinsUI) UpdateElement(element);
    }

    private static string OwnedText(SkinsModel skins) => skins.AllSkinsOpened ? AllOwnedText : RestFromChestsText;

    private void SetStatus(string text)
    {
        if (status != null) status.Text = text;
    }

    private void CoinsChanged(int count, int change) => UpdateUI();

    /// <summary>Always deactivates the shop, whatever <paramref name="disableGO"/> says.</summary>
    public override void Hide(bool disableGO)
    {
        if (_playerModelService?.CoinsModel != null) _playerModelService.CoinsModel.CoinsChangedEvent -= CoinsChanged;
        coinsCounter?.Hide(true);
        upgrades?.Detach();
        buyRandomSkinButton?.OnClick.RemoveAllListeners();
        closeBackButton?.OnClick.RemoveAllListeners();
        closeButton?.OnClick.RemoveAllListeners();
        DestroyElements(_allSkinsUI);
        IsBuying = false;
        base.Hide(true);
    }

    private void SkinSelected(SkinsShopElementUI element)
    {
        _playerModelService!.SkinsModel!.ChangeSkin(element.SkinId);
        UpdateUI();
    }

    private void UpdateElement(SkinsShopElementUI element)
    {
        var model = _playerModelService!.SkinsModel!;
        var config = _remoteConfigsService?.SkinCollection?.GetByID(element.SkinId);
        var owned = model.OwnedSkinIds?.Contains(element.SkinId) == true;
        var locked = config is { ExcludeFromRandomSkin: true } && !owned;
        element.UpdateUI(locked, model.ActiveSkinId == element.SkinId, !owned);
    }

    /// <summary>
    /// The random purchase. Its waits watch the shop's cancellation source, so closing the shop
    /// (which only the blocker prevents) ends the run instead of touching destroyed elements.
    /// </summary>
    private async BriskFireAndForget BuyRandomSkin()
    {
        if (IsBuying) return;
        IsBuying = true;
        var token = _cancellationTocken?.Token ?? CancellationToken.None;
        _uiBlocker?.SetActive(true);
        var model = _playerModelService!.SkinsModel!;
        var unowned = _allSkinsUI.Where(e => model.OwnedSkinIds?.Contains(e.SkinId) != true).ToList();
        var steps = unowned.Count * 2;
        var pool = new List<SkinsShopElementUI>(unowned.Count * 4);
        for (var i = 0; i < 4; i++) pool.AddRange(unowned);
        try
        {
            for (var step = 0; step < steps && pool.Count > 0; step++)
            {
                var pick = Random.Range(0, pool.Count);
                pool[pick].highlightAnim?.PlayQueued(SkinsShopElementUI.HighlightClip);
                pool.RemoveAt(pick);
                await BriskTasksUtilitys.Delay(TimeSpan.FromSeconds(HighlightStepSeconds), token);
            }
            var bought = model.BuyNextRandomSkin();
            var element = _allSkinsUI.FirstOrDefault(e => e.SkinId == bought);
            element?.highlightAnim?.Play();
            await BriskTasksUtilitys.Delay(TimeSpan.FromSeconds(HighlightStepSeconds / 2), token);
            element?.particles?.Play();
            _uiBlocker?.SetActive(false);
            if (bought != null) model.ChangeSkin(bought);
            UpdateUI();
            // The blocker is down (the grid can be tapped again), but buying waits for the reveal.
            var reveal = element?.highlightAnim;
            if (reveal != null) await BriskTasksUtilitys.WaitWhile(() => reveal.IsPlaying, token);
            IsBuying = false;
            UpdateUI();
        }
        catch (OperationCanceledException)
        {
            // The shop was closed during the run.
        }
        finally
        {
            IsBuying = false;
        }
    }
}
