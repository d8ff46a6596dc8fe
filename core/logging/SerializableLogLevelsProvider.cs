using System.Text;
using Halvorn.GameCore.Serialization;

namespace Halvorn.GameCore.Logging;

/// <summary>Answers which level applies to a tag.</summary>
public interface ILogLevelsProvider
{
    /// <summary>The level for <paramref name="tag"/>.</summary>
    LogLevel GetLogLevel(string tag);
    /// <summary>True when a level is set for <paramref name="tag"/>.</summary>
    bool HasLogLevel(string tag);
}

/// <summary>
/// Log levels per tag, saved and loaded as an indented JSON object with one member per tag. Levels
/// are written as their numbers ("Error" is 4); member names are read as well.
/// </summary>
public class SerializableLogLevelsProvider : ILogLevelsProvider
{
    private Dictionary<string, LogLevel> _levels = new();
    private readonly JsonDataSerializer _serializer = new(prettyFormatting: true);

    /// <summary>The map as indented JSON bytes; a failure raises <see cref="SerializationException"/> "Serialization failed".</summary>
    public byte[] GetData()
    {
        try
        {
            return _serializer.Serialize(_levels);
        }
        catch (Exception e)
        {
            throw new SerializationException("Serialization failed", e);
        }
    }

    /// <summary>Replaces the map by the one read; a JSON null gives an empty map; on failure the old map stays.</summary>
    public void SetData(byte[] bytes)
    {
        Dictionary<string, LogLevel>? read;
        try
        {
            read = _serializer.Deserialize<Dictionary<string, LogLevel>>(bytes);
        }
        catch (Exception e)
        {
            throw new SerializationException("Deserialization failed", e);
        }
        _levels = read ?? new Dictionary<string, LogLevel>();
    }

    /// <summary>True when a level is set for <paramref name="tag"/>.</summary>
    public bool HasLogLevel(string tag) => _levels.ContainsKey(tag);

    /// <summary>The level set for <paramref name="tag"/>, or <see cref="LogLevel.Info"/> when none is.</summary>
    public LogLevel GetLogLevel(string tag) => _levels.TryGetValue(tag, out var level) ? level : LogLevel.Info;

    /// <summary>Sets the level for <paramref name="tag"/>.</summary>
    public void SetLogLevel(string tag, LogLevel level) => _levels[tag] = level;

    /// <summary>The tags that have a level.</summary>
    public IEnumerable<string> GetTags() => _levels.Keys;

    /// <summary>One line per tag, "TAG: {tag,30}, LEVEL: {level,10}".</summary>
    public override string ToString()
    {
        var sb = new StringBuilder();
        foreach (var pair in _levels) sb.AppendFormat("TAG: {0,30}, LEVEL: {1,10}\n", pair.Key, pair.Value.ToString());
        return sb.ToString();
    }
}
