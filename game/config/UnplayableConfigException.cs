/// <summary>A collection that parses but lacks a record the scenes need or an id a shipped level names.</summary>
public sealed class UnplayableConfigException(string message) : Exception(message);
