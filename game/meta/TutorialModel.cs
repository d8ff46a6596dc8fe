/// <summary>
/// Which of the level's one-time hints the player has seen: the "press and hold" hand of the first
/// level and the first barrel's and first mirror's hints. A store from before this model (no key)
/// or a text without a member reads as not seen; nothing is written until a hint has shown.
/// </summary>
public class TutorialModel : BaseModel
{
    public bool HandShown;
    public bool BarrelHintShown;
    public bool MirrorHintShown;

    protected override string GetPrefsKey() => nameof(TutorialModel);

    protected override void InitByDefaultValues()
    {
        HandShown = false;
        BarrelHintShown = false;
        MirrorHintShown = false;
    }

    // First-run values are all "not seen": writing them would only add a key to every store.
    protected override bool CanSaveFirstRunValues => false;

    public void MarkHandShown() => Mark(ref HandShown);
    public void MarkBarrelHintShown() => Mark(ref BarrelHintShown);
    public void MarkMirrorHintShown() => Mark(ref MirrorHintShown);

    private void Mark(ref bool field)
    {
        if (field) return;
        field = true;
        Save();
    }
}
