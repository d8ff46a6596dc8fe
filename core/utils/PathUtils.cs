using System.Text.RegularExpressions;

namespace Halvorn.GameCore.Utils;

/// <summary>Path texts with "/" as the separator.</summary>
public static partial class PathUtils
{
    [GeneratedRegex("/+")]
    private static partial Regex SlashRuns();

    /// <summary>Backslashes become "/" and runs of "/" collapse; a blank path gives the empty text.</summary>
    public static string Normalize(string? path)
    {
        if (string.IsNullOrWhiteSpace(path)) return string.Empty;
        return SlashRuns().Replace(path.Replace('\\', '/'), "/");
    }

    /// <summary><paramref name="path"/> made absolute against <paramref name="root"/> when it is relative, normalized either way.</summary>
    public static string MakeFull(string root, string path) =>
        Path.IsPathRooted(path) ? Normalize(path) : Normalize(Path.Combine(Normalize(root), path));

    /// <summary>A relative path comes back normalized; an absolute one as the escaped relative reference from the root.</summary>
    public static string MakeRelative(string root, string path)
    {
        if (!Path.IsPathRooted(root)) throw new ArgumentException("root path is not absolute : '" + root + "'", nameof(root));
        if (!Path.IsPathRooted(path)) return Normalize(path);
        var from = new Uri(ToFileUri(Normalize(root) + "/fake"));
        var to = new Uri(ToFileUri(Normalize(path)));
        return from.MakeRelativeUri(to).ToString();
    }

    private static string ToFileUri(string normalized) => "file://" + (normalized.StartsWith('/') ? "" : "/") + normalized;

    /// <summary>The non-empty chunks joined by "/" and normalized; the empty text for none.</summary>
    public static string Combine(string[]? chunks)
    {
        if (chunks == null || chunks.Length == 0) return string.Empty;
        return Normalize(string.Join("/", chunks.Where(c => !string.IsNullOrEmpty(c))));
    }

    /// <summary>file.txt with ".png" or "png" gives file.png; with an empty extension it gives file.</summary>
    public static string ReplaceExtension(string file, string ext)
    {
        ext = ext.StartsWith('.') ? ext.Substring(1) : ext;
        var dot = file.LastIndexOf('.');
        if (dot >= 0) file = file.Substring(0, dot);
        return string.IsNullOrWhiteSpace(ext) ? file : file + "." + ext;
    }

    /// <summary>The path itself or its nearest existing parent directory; the empty text when none exists.</summary>
    public static string GetExistingDirectoryName(string? path)
    {
        var current = path;
        while (!string.IsNullOrEmpty(current))
        {
            if (Directory.Exists(current)) return current;
            current = Path.GetDirectoryName(current);
        }
        return string.Empty;
    }
}
