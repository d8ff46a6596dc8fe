using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Engine;

/// <summary>
/// Keeps one game process per data folder: an exclusive lock on <see cref="FileName"/> in the
/// folder, held until disposed. The operating system drops it when the process ends in any way
/// (kill -9 included), so a crash never locks the player out; the file left behind is harmless.
/// Two copies on one folder would each load the store and save their own stale view over the other's.
/// A folder that cannot be written (a read-only disk or mount) is not locked: nothing can be saved
/// there, so copies on it cannot spoil each other's saves (<see cref="ReadOnly"/>).
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    /// <summary>Name of the lock file inside the data folder; it holds the owning process id, for people.</summary>
    public const string FileName = "game.lock";

    private readonly SafeFileHandle? _file;

    private DataFolderLock(string folder, SafeFileHandle? file)
    {
        Folder = folder;
        _file = file;
    }

    /// <summary>The locked data folder.</summary>
    public string Folder { get; }

    /// <summary>True when the folder cannot be written, so nothing was locked and nothing will be saved there.</summary>
    public bool ReadOnly => _file == null;

    /// <summary>
    /// Takes the folder's lock (making the folder when missing); null when another process holds
    /// it, with <paramref name="error"/> saying so. A folder that cannot be made or a lock file
    /// that cannot be opened for another reason also gives null and says why.
    /// </summary>
    public static DataFolderLock? TryAcquire(string folder, out string error)
    {
        folder = Path.GetFullPath(folder);
        var path = Path.Combine(folder, FileName);
        SafeFileHandle? file;
        try
        {
            Directory.CreateDirectory(folder);
            file = DataFiles.OpenLocked(path);
        }
        catch (Exception e) when ((e is IOException or UnauthorizedAccessException) && Directory.Exists(folder) && !DataFiles.CanWriteIn(folder))
        {
            error = "";
            return new DataFolderLock(folder, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"The data folder {folder} cannot be locked for this copy of the game ({e.Message}); it exits without touching the saved data.";
            return null;
        }
        if (file == null)
        {
            error = $"Another copy of the game is already running with the data folder {folder} (it holds {path}). " +
                    "Close it first; this copy exits without touching the saved data.";
            return null;
        }
        try
        {
            // Written straight to the file, unbuffered: a full disk fails here, not later when the lock is let go.
            var id = Encoding.ASCII.GetBytes(Environment.ProcessId + "\n");
            RandomAccess.Write(file, id, 0);
            RandomAccess.SetLength(file, id.Length);
        }
        catch (IOException) { } // The id is only a courtesy; the lock is what counts.
        error = "";
        return new DataFolderLock(folder, file);
    }

    public void Dispose() => _file?.Dispose();
}
