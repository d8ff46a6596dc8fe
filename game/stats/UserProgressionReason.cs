public enum UserProgressionReason
{
    started = 0,
    won = 1,
    lost = 2,
    restart = 3,
}
