using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Engine;

/// <summary>
/// Opening and replacing the small files the game keeps in its data folder without following
/// symbolic links: a link placed where one of them goes (by another program or another account
/// sharing the folder) must never get its target truncated or overwritten.
/// </summary>
public static class DataFiles
{
    /// <summary>
    /// Makes a new, empty file at <paramref name="path"/> for writing. The file is created exclusively,
    /// which never follows a link; a file or link already there is removed (a link, not its target)
    /// and the creation tried again.
    /// </summary>
    /// <exception cref="DirectoryNotFoundException">The folder does not exist.</exception>
    public static SafeFileHandle CreateNew(string path)
    {
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                return File.OpenHandle(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            }
            catch (IOException) when (attempt < 3 && Exists(path))
            {
                // Usually nothing is there (the last one was renamed away), so the removal comes only when needed.
                DeleteIfPresent(path);
            }
        }
    }

    /// <summary>
    /// Replaces <paramref name="path"/> with <paramref name="bytes"/> through <paramref name="temp"/>,
    /// made by <see cref="CreateNew"/> and renamed over it, so a crash leaves the old file or the new
    /// one whole; with <paramref name="flush"/> the bytes reach the disk before the rename. A failure
    /// removes the temporary file.
    /// </summary>
    public static void Replace(string path, string temp, ReadOnlySpan<byte> bytes, bool flush)
    {
        try
        {
            using (var file = CreateNew(temp))
            {
                RandomAccess.Write(file, bytes, 0);
                if (flush) RandomAccess.FlushToDisk(file);
            }
            // A rename replaces a link at the destination itself, never its target.
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            DeleteIfPresent(temp);
            throw;
        }
    }

    /// <summary>
    /// True when a file can be made in <paramref name="folder"/> (tried with a file of this process's
    /// own that is gone again at once); false for a read-only folder or disk.
    /// </summary>
    public static bool CanWriteIn(string folder)
    {
        try
        {
            var probe = Path.Combine(folder, $".write-check-{Environment.ProcessId}");
            File.OpenHandle(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, FileOptions.DeleteOnClose).Dispose();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>True when anything is at the path, a dangling link included.</summary>
    public static bool Exists(string path) => File.Exists(path) || new FileInfo(path).LinkTarget != null || Directory.Exists(path);

    /// <summary>True when the path is a symbolic link, whatever it points at.</summary>
    public static bool IsLink(string path) => new FileInfo(path).LinkTarget != null;

    /// <summary>Removes a file or link at the path; nothing when there is none. Errors are the caller's.</summary>
    public static void DeleteIfPresent(string path)
    {
        if (!File.Exists(path) && !IsLink(path)) return;
        File.Delete(path);
    }

    /// <summary>
    /// Opens <paramref name="path"/> for reading and writing, making it when missing, with an exclusive
    /// lock that lasts until the handle is closed; null when another process holds the lock. A link
    /// there is never followed: it is removed and a file of its own made instead (on Linux the open
    /// itself refuses links; elsewhere the path is checked just before it).
    /// </summary>
    internal static SafeFileHandle? OpenLocked(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            if (IsLink(path)) File.Delete(path);
            try
            {
                return File.OpenHandle(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (File.Exists(path) && !Directory.Exists(path))
            {
                return null; // held: the runtime locks what it opens with FileShare.None
            }
        }
        for (var attempt = 0; ; attempt++)
        {
            var fd = Native.Open(path, Native.ReadWrite | Native.Create | Native.CloseOnExec | Native.NoFollow, Convert.ToInt32("644", 8));
            if (fd < 0)
            {
                var errno = Marshal.GetLastPInvokeError();
                if (errno != Native.TooManyLinks || attempt >= 2) throw Native.Error(errno, path);
                File.Delete(path); // the link, not what it points at
                continue;
            }
            var file = new SafeFileHandle(fd, ownsHandle: true);
            if (Native.Flock(file, Native.LockExclusive | Native.LockNoWait) == 0) return file;
            var lockErrno = Marshal.GetLastPInvokeError();
            file.Dispose();
            if (lockErrno == Native.WouldBlock) return null;
            throw Native.Error(lockErrno, path);
        }
    }

    private static class Native
    {
        public const int ReadWrite = 2, Create = 0x40, CloseOnExec = 0x80000;
        public const int TooManyLinks = 40, WouldBlock = 11;
        public const int LockExclusive = 2, LockNoWait = 4;

        // The one flag whose value differs between Linux's architectures.
        public static readonly int NoFollow = RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm ? 0x8000 : 0x20000;

        [DllImport("libc", EntryPoint = "open", SetLastError = true)]
        public static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

        [DllImport("libc", EntryPoint = "flock", SetLastError = true)]
        public static extern int Flock(SafeFileHandle fd, int operation);

        /// <summary>The exception the runtime's own file calls raise for the same error.</summary>
        public static Exception Error(int errno, string path)
        {
            var message = $"{Marshal.GetPInvokeErrorMessage(errno)} ({path})";
            return errno switch
            {
                1 or 13 or 30 => new UnauthorizedAccessException(message), // EPERM, EACCES, EROFS
                2 or 20 => new DirectoryNotFoundException(message),         // ENOENT, ENOTDIR
                _ => new IOException(message, errno),
            };
        }
    }
}
