using System.Text;

namespace Halvorn.GameCore.Logging;

/// <summary>A source of the records a handler keeps.</summary>
public interface ILogRecordsProvider
{
    /// <summary>The records kept, oldest first.</summary>
    ICollection<LogRecord> LogRecords { get; }
    /// <summary>Raised with each new record.</summary>
    event Action<LogRecord> OnLogReceived;
}

/// <summary>Keeps the newest records within a byte budget (in <see cref="LogRecord.Size"/> units).</summary>
public class MemoryLogHandler : ILogHandler, ILogRecordsProvider
{
    private readonly int _maxSize;

    /// <summary>Total <see cref="LogRecord.Size"/> of the kept records.</summary>
    public int CurrentSize;

    private readonly LinkedList<LogRecord> _records = new();

    /// <summary>A handler that keeps records up to <paramref name="maxSize"/> size units, dropping the oldest first.</summary>
    public MemoryLogHandler(int maxSize) => _maxSize = maxSize;

    /// <summary>The kept records, oldest first.</summary>
    public ICollection<LogRecord> LogRecords => _records;

    /// <summary>Raised with each new record, before the budget is enforced.</summary>
    public event Action<LogRecord>? OnLogReceived;

    /// <summary>Nothing to set up.</summary>
    public void Init() { }

    /// <summary>Nothing to release; the records stay.</summary>
    public void Uninit() { }

    /// <summary>A record larger than the whole budget is dropped right after it was announced.</summary>
    public void Log(string tag, LogLevel logLevel, string message)
    {
        var record = new LogRecord(LocalClock.UtcNow, tag, logLevel, message);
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

    /// <summary><see cref="GetFullLogTxt"/> as UTF-8 bytes.</summary>
    public byte[] GetFullLog() => Encoding.UTF8.GetBytes(GetFullLogTxt());
}
