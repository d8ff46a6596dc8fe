/// <summary>A level file that cannot be played; the message names the file and the entry at fault.</summary>
public sealed class LevelLayoutException(string message) : FormatException(message);
