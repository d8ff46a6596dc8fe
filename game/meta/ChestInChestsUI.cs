using System.Globalization;
using Engine;

/// <summary>One chest of the chests screen: closed until pressed, then showing its coins or "Skin!!!".</summary>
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
    private Action<ChestInChestsUI>? _openChestHandler;

    public void Show(Action<ChestInChestsUI> openChestHandler)
    {
        base.Show();
        _openChestHandler = openChestHandler;
        button?.OnClick.AddListener(OpenPressed);
        if (text != null) text.Text = "";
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
