using System.Text;

namespace Engine;

/// <summary>
/// Keeps one game process per data folder: an exclusive lock on <see cref="FileName"/> in the
/// folder, held until disposed. The operating system drops it when the process ends in any way
/// (kill -9 included), so a crash never locks the player out; the file left behind is harmless.
/// Two copies on one folder would each load the store and save their own stale view over the other's.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    /// <summary>Name of the lock file inside the data folder; it holds the owning process id, for people.</summary>
    public const string FileName = "game.lock";

    private readonly FileStream _stream;

    private DataFolderLock(string folder, FileStream stream)
    {
        Folder = folder;
        _stream = stream;
    }

    /// <summary>The locked data folder.</summary>
    public string Folder { get; }

    /// <summary>
    /// Takes the folder's lock (making the folder when missing); null when another process holds
    /// it, with <paramref name="error"/> saying so. A folder that cannot be made or a lock file
    /// that cannot be opened for another reason also gives null and says why.
    /// </summary>
    public static DataFolderLock? TryAcquire(string folder, out string error)
    {
        folder = Path.GetFullPath(folder);
        var path = Path.Combine(folder, FileName);
        FileStream stream;
        try
        {
            Directory.CreateDirectory(folder);
            // OpenOrCreate, never Create: a refused open must not truncate the holder's file.
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException) when (File.Exists(path) && !Directory.Exists(path))
        {
            error = $"Another copy of the game is already running with the data folder {folder} (it holds {path}). " +
                    "Close it first; this copy exits without touching the saved data.";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"The data folder {folder} cannot be locked for this copy of the game ({e.Message}); it exits without touching the saved data.";
            return null;
        }
        try
        {
            stream.SetLength(0);
            stream.Write(Encoding.ASCII.GetBytes(Environment.ProcessId + "\n"));
            stream.Flush();
        }
        catch (IOException) { } // The id is only a courtesy; the lock is what counts.
        error = "";
        return new DataFolderLock(folder, stream);
    }

    public void Dispose() => _stream.Dispose();
}
