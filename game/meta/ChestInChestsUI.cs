using System.Globalization;
using Engine;

/// <summary>
/// One chest of the chests screen: closed until pressed, then showing its coins, or "Skin!!!"
/// with the won skin's own picture and name.
/// </summary>
public class ChestInChestsUI : BaseUI
{
    public bool isOpened;
    internal Button? button;
    internal Image? icon;
    internal Sprite? closedSprite;
    internal Sprite? coinsSprite;
    internal Sprite? skinSprite;
    internal ParticleEffect? coinsParticles;
    internal ParticleEffect? toolParticles;
    internal Label? text;
    /// <summary>The won skin's name, under its picture; empty until a skin is won.</summary>
    internal Label? skinName;
    private Action<ChestInChestsUI>? _openChestHandler;

    public void Show(Action<ChestInChestsUI> openChestHandler)
    {
        base.Show();
        _openChestHandler = openChestHandler;
        button?.OnClick.AddListener(OpenPressed);
        if (text != null) text.Text = "";
        if (skinName != null) skinName.Text = "";
        if (icon != null) icon.Sprite = closedSprite;
        isOpened = false;
    }

    public void SetAwailable(bool available)
    {
        if (button != null) button.Interactable = available;
    }

    public void OpenWithSkin()
    {
        isOpened = true;
        toolParticles?.Play();
        if (text != null) text.Text = "Skin!!!";
        if (icon != null) icon.Sprite = skinSprite;
    }

    /// <summary>
    /// <see cref="OpenWithSkin()"/>, then the won skin's name and, once its picture has loaded
    /// (in the background, given up when the chest is hidden), its look in place of the skin chest.
    /// </summary>
    public void OpenWithSkin(string? skinId, RemoteConfigsService? configs)
    {
        OpenWithSkin();
        if (skinName != null) skinName.Text = SkinTitle(skinId);
        var target = icon;
        if (target != null)
            MetaPictures.Load(configs?.SkinCollection?.GetByID(skinId ?? "")?.IconName, _cancellationTocken?.Token ?? CancellationToken.None, sprite => target.Sprite = sprite);
    }

    /// <summary>A skin's id as a name to show: "forest" reads "Forest".</summary>
    internal static string SkinTitle(string? skinId) =>
        string.IsNullOrEmpty(skinId) ? "" : char.ToUpperInvariant(skinId[0]) + skinId[1..];

    public void OpenWithCoins(int coins)
    {
        coinsParticles?.Play();
        if (text != null) text.Text = coins.ToString(CultureInfo.InvariantCulture);
        if (icon != null) icon.Sprite = coinsSprite;
    }

    public override void Hide(bool disableGO)
    {
        button?.OnClick.RemoveAllListeners();
        base.Hide(true);
    }

    private void OpenPressed()
    {
        isOpened = true;
        if (button != null) button.Interactable = false;
        _openChestHandler?.Invoke(this);
    }
}
