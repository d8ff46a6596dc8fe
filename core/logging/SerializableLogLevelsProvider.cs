using System.Text;
using Halvorn.GameCore.Serialization;

namespace Halvorn.GameCore.Logging;

public interface ILogLevelsProvider
{
    LogLevel GetLogLevel(string tag);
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

    public bool HasLogLevel(string tag) => _levels.ContainsKey(tag);

    public LogLevel GetLogLevel(string tag) => _levels.TryGetValue(tag, out var level) ? level : LogLevel.Info;

    public void SetLogLevel(string tag, LogLevel level) => _levels[tag] = level;

    public IEnumerable<string> GetTags() => _levels.Keys;

    public override string ToString()
    {
        var sb = new StringBuilder();
        foreach (var pair in _levels) sb.AppendFormat("TAG: {0,30}, LEVEL: {1,10}\n", pair.Key, pair.Value.ToString());
        return sb.ToString();
    }
}
