using System.Text;

namespace Halvorn.GameCore.Logging;

public interface ILogRecordsProvider
{
    ICollection<LogRecord> LogRecords { get; }
    event Action<LogRecord> OnLogReceived;
}

/// <summary>Keeps the newest records within a byte budget (in <see cref="LogRecord.Size"/> units).</summary>
public class MemoryLogHandler : ILogHandler, ILogRecordsProvider
{
    private readonly int _maxSize;

    public int CurrentSize;

    private readonly LinkedList<LogRecord> _records = new();

    public MemoryLogHandler(int maxSize) => _maxSize = maxSize;

    public ICollection<LogRecord> LogRecords => _records;

    public event Action<LogRecord>? OnLogReceived;

    public void Init() { }

    public void Uninit() { }

    /// <summary>A record larger than the whole budget is dropped right after it was announced.</summary>
    public void Log(string tag, LogLevel logLevel, string message)
    {
        var record = new LogRecord(LocalClock.Now, tag, logLevel, message);
        _records.AddLast(record);
        OnLogReceived?.Invoke(record);
        CurrentSize += record.Size;
        while (CurrentSize > _maxSize && _records.First != null)
        {
            CurrentSize -= _records.First.Value.Size;
            _records.RemoveFirst();
        }
    }

    /// <summary>Every record's line, oldest first, each followed by an empty line.</summary>
    public string GetFullLogTxt()
    {
        var sb = new StringBuilder();
        foreach (var r in _records) sb.Append(r.ToString()).Append('\n');
        return sb.ToString();
    }

    public byte[] GetFullLog() => Encoding.UTF8.GetBytes(GetFullLogTxt());
}
