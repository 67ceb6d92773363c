using System.Text;

namespace Lanternfolk.Shell.Core;

/// <summary>
/// File and directory operations for the whole shell. They never throw (the three folder-tree
/// operations excepted): errors are logged and become false, 0, an empty result or null.
/// Paths are full paths.
/// </summary>
public static class FileKit
{
    /// <summary>The default text encoding: UTF-8 that writes no byte-order mark.</summary>
    public static readonly Encoding utf8 = new UTF8Encoding(false);

    public static bool IsExistDirectory(string directoryPath) => Directory.Exists(directoryPath);

    public static bool IsExistFile(string filePath) => File.Exists(filePath);

    public static void DeleteFile(string filePath)
    {
        try
        {
            if (File.Exists(filePath)) File.Delete(filePath);
        }
        catch (Exception e)
        {
            GLogger.LogError(e);
        }
    }

    public static bool DeleteDirectory(string directoryPath, bool recursive = true)
    {
        try
        {
            if (!Directory.Exists(directoryPath)) return false;
            foreach (string f in Directory.GetFiles(directoryPath)) File.Delete(f);
            Directory.Delete(directoryPath, recursive);
            return true;
        }
        catch (Exception e)
        {
            GLogger.LogError(e);
            return false;
        }
    }

    /// <summary>Only URLs count as absolute here: the shell's own paths are always full paths.</summary>
    public static bool IsAbsolutePath(string filePath) => filePath is not null && filePath.Contains("://", StringComparison.Ordinal);

    /// <summary>
    /// Files matching <paramref name="searchPattern"/> below a directory; several patterns may be
    /// joined with "|" and each path is listed once, in the order first found. A file path gives
    /// itself when the pattern is "*" or a substring of it.
    /// </summary>
    public static string[] GetAllFilePaths(string dirPath, string searchPattern = "*", SearchOption searchOption = SearchOption.AllDirectories)
    {
        try
        {
            if (File.Exists(dirPath))
                return searchPattern == "*" || dirPath.Contains(searchPattern, StringComparison.Ordinal) ? [dirPath] : [];
            if (!Directory.Exists(dirPath)) return [];
            if (!searchPattern.Contains('|')) return Directory.GetFiles(dirPath, searchPattern, searchOption);

            var seen = new HashSet<string>(StringComparer.Ordinal);
            var result = new List<string>();
            foreach (string pattern in searchPattern.Split('|'))
                foreach (string f in Directory.GetFiles(dirPath, pattern, searchOption))
                    if (seen.Add(f)) result.Add(f);
            return result.ToArray();
        }
        catch (Exception e)
        {
            GLogger.LogError(e);
            return [];
        }
    }

    public static List<string> GetAllFilePaths(string[] dirPaths, string searchPattern = "*", SearchOption searchOption = SearchOption.AllDirectories)
    {
        var result = new List<string>();
        foreach (string dir in dirPaths) result.AddRange(GetAllFilePaths(dir, searchPattern, searchOption));
        return result;
    }

    public static FileInfo? GetFileInfo(string path)
    {
        try
        {
            return new FileInfo(path);
        }
        catch (Exception e)
        {
            GLogger.LogError(e);
            return null;
        }
    }

    public static long GetFileSize(string path)
    {
        try
        {
            var info = new FileInfo(path);
            return info.Exists ? info.Length : 0;
        }
        catch (Exception e)
        {
            GLogger.LogError(e);
            return 0;
        }
    }

    public static bool WriteBytesToFile(string path, byte[] data, bool append = true)
    {
        if (string.IsNullOrEmpty(path) || data is null)
        {
            GLogger.LogError("FileKit.writeBytesToFile(),args Error");
            return false;
        }
        try
        {
            CreateDirectory(path);
            using var fs = new FileStream(path, append ? FileMode.Append : FileMode.Create, FileAccess.Write);
            fs.Write(data, 0, data.Length);
            return true;
        }
        catch (Exception e)
        {
            GLogger.LogError(e);
            return false;
        }
    }

    /// <summary>
    /// Creates the folder part of <paramref name="dir"/> (everything before its last separator),
    /// so a file path can be passed as it stands. Null when there is no folder part or it exists.
    /// </summary>
    public static DirectoryInfo? CreateDirectory(string dir)
    {
        try
        {
            int cut = dir.LastIndexOfAny([Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar]);
            if (cut <= 0) return null;
            string folder = dir[..cut];
            if (Directory.Exists(folder)) return null;
            return Directory.CreateDirectory(folder);
        }
        catch (Exception e)
        {
            GLogger.LogError(e);
            return null;
        }
    }

    public static byte[]? ReadBytesFromFile(string path)
    {
        if (string.IsNullOrEmpty(path)) GLogger.LogError("FileKit.readBytesFromFile(),args Error");
        try
        {
            return File.Exists(path) ? File.ReadAllBytes(path) : null;
        }
        catch (Exception e)
        {
            GLogger.LogError(e);
            return null;
        }
    }

    /// <summary>Writes text even when it is empty (an empty file), after logging the bad arguments.</summary>
    public static bool WriteAllText(string path, string contents, Encoding? encoding = null, bool append = false)
    {
        if (string.IsNullOrEmpty(path) || string.IsNullOrEmpty(contents))
            GLogger.LogError("FileKit.WriteAllText(),args Error");
        try
        {
            CreateDirectory(path);
            if (append) File.AppendAllText(path, contents, encoding ?? utf8);
            else File.WriteAllText(path, contents, encoding ?? utf8);
            return true;
        }
        catch (Exception e)
        {
            GLogger.LogError(e.Message);
            return false;
        }
    }

    public static string? ReadAllText(string path, Encoding? encoding = null)
    {
        if (string.IsNullOrEmpty(path)) GLogger.LogError("FileKit.readAllText(),args Error");
        try
        {
            return File.Exists(path) ? File.ReadAllText(path, encoding ?? utf8) : null;
        }
        catch (Exception e)
        {
            GLogger.LogError(e);
            return null;
        }
    }

    /// <summary>A missing source is not an error: there is nothing to copy, and nothing changes.</summary>
    public static bool Copy(string soucrePath, string destPath, bool overwrite = true)
    {
        try
        {
            if (!File.Exists(soucrePath)) return true;
            CreateDirectory(destPath);
            File.Copy(soucrePath, destPath, overwrite);
            return true;
        }
        catch (Exception e)
        {
            GLogger.LogError(e);
            return false;
        }
    }

    public static bool Move(string soucrePath, string destPath)
    {
        try
        {
            if (Directory.Exists(soucrePath)) Directory.Move(soucrePath, destPath);
            else if (File.Exists(soucrePath)) File.Move(soucrePath, destPath);
            return true;
        }
        catch (Exception e)
        {
            GLogger.LogError(e);
            return false;
        }
    }

    /// <summary>Renames every "*.old" file below root to "*.news", replacing what is in the way.</summary>
    public static void ReplaceExt(string root, string old, string news)
    {
        GLogger.Log("FileKit.replaceExt,root=" + root + ",old=" + old + ",news=" + news);
        foreach (string file in Directory.GetFiles(root, "*." + old, SearchOption.AllDirectories))
        {
            string dest = Path.ChangeExtension(file, news);
            if (File.Exists(dest)) File.Delete(dest);
            File.Move(file, dest);
        }
    }

    /// <summary>
    /// Moves a folder tree into another, keeping each replaced file beside it as name + ".bak"
    /// (one generation), then deletes the source tree.
    /// </summary>
    public static void MoveFolderTo(string directorySource, string directoryTarget, bool isRoot = true)
    {
        Directory.CreateDirectory(directoryTarget);
        foreach (string file in Directory.GetFiles(directorySource))
        {
            string target = Path.Combine(directoryTarget, Path.GetFileName(file));
            if (File.Exists(target))
            {
                string bak = target + ".bak";
                if (File.Exists(bak)) File.Delete(bak);
                File.Move(target, bak);
            }
            File.Move(file, target);
        }
        foreach (string sub in Directory.GetDirectories(directorySource))
            MoveFolderTo(sub, Path.Combine(directoryTarget, Path.GetFileName(sub)), false);
        if (isRoot && Directory.Exists(directorySource)) Directory.Delete(directorySource, true);
    }

    /// <summary>Copies a folder tree; a file already present in the target is an error for the caller.</summary>
    public static void CopyFolderTo(string directorySource, string directoryTarget)
    {
        Directory.CreateDirectory(directoryTarget);
        foreach (string file in Directory.GetFiles(directorySource))
            File.Copy(file, Path.Combine(directoryTarget, Path.GetFileName(file)), false);
        foreach (string sub in Directory.GetDirectories(directorySource))
            CopyFolderTo(sub, Path.Combine(directoryTarget, Path.GetFileName(sub)));
    }
}
