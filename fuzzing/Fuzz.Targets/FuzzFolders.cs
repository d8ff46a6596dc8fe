namespace Fuzz;

/// <summary>Scratch folders for targets that read files: in memory where the system has a tmpfs, so a long run spares the disk.</summary>
internal static class FuzzFolders
{
    public static string Scratch { get; } = Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath();

    /// <summary>Makes the folder exist and be empty (a set-aside file from the last input would change the next).</summary>
    public static void Reset(string folder)
    {
        if (Directory.Exists(folder))
        {
            foreach (var file in Directory.EnumerateFiles(folder)) File.Delete(file);
        }
        else Directory.CreateDirectory(folder);
    }

    public static void Remove(string folder)
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }
}
