/// <summary>How one kind of shooter fires, how much health it has and how fast it runs.</summary>
public class ShooterConfig
{
    public string? Id;
    public int MinBulletsInSequence;
    public int MaxBulletsInSequence;
    public float DelayBetweenBulletsInSequence;
    public float AdditionalRandomDelayBetweenBulletsInSequence;
    public float DelayBetweenShootSequences;
    public bool UseRandomBetweenShots;
    public float AdditionalRandomDelayBetweenShootSequences;
    public int HP;
    public float MoveSpeed;
    public float AimRandomRadius;
}
