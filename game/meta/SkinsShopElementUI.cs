using Engine;

/// <summary>
/// One skin in the shop's grid. Its look comes from the model: locked (excluded from random
/// and not owned), closed (not owned) or selected (worn). Only owned skins can be tapped.
/// </summary>
public class SkinsShopElementUI : BaseUI
{
    public const string HighlightClip = "SkinsUI_Highlight";

    internal Sprite? lockedIcon;
    internal Sprite? defaultIcon;
    internal Sprite? closedIcon;
    internal Button? button;
    internal Image? icon;
    internal Image? outlineImage;
    internal Color SelectionColor = Color.FromHex("#FFC83D");
    internal AnimationPlayer? highlightAnim;
    internal ParticleEffect? particles;

    private string _skinId = "";
    private RemoteConfigsService? _remoteConfigsService;

    public string SkinId => _skinId;

    public void Show(string skinId, RemoteConfigsService remoteConfigsService, Action<SkinsShopElementUI> onSkinSelectHandler)
    {
        _skinId = skinId;
        _remoteConfigsService = remoteConfigsService;
        button?.OnClick.AddListener(() => onSkinSelectHandler(this));
        base.Show();
    }

    public void UpdateUI(bool locked, bool selected, bool closed)
    {
        if (button != null) button.Interactable = !locked && !closed;
        if (outlineImage != null) outlineImage.Color = selected ? SelectionColor : Color.White;
        if (icon == null) return;
        if (locked) icon.Sprite = lockedIcon;
        else if (closed) icon.Sprite = closedIcon;
        else
        {
            icon.Sprite = defaultIcon;
            var iconName = _remoteConfigsService?.SkinCollection?.GetByID(_skinId)?.IconName;
            var target = icon;
            MetaPictures.Load(iconName, _cancellationTocken?.Token ?? CancellationToken.None, sprite => target.Sprite = sprite);
        }
    }

    public override void Hide(bool disableGO)
    {
        button?.OnClick.RemoveAllListeners();
        base.Hide(true);
    }
}
