using System.Text;
using Stagehand.Engine;

namespace Core.Resource;

public static partial class FileUtil
{
    static readonly UTF8Encoding Utf8NoBom = new(false);

    /// <summary>
    /// Writes the bytes of <paramref name="m"/> from its current position to its end into the
    /// write-directory file <paramref name="path"/>, replacing any existing file completely. The
    /// bytes go to a temporary file in the same folder first, which then takes the target's place,
    /// so a failed write never leaves a partial file. The stream's position is not moved.
    /// False for a null stream, a path outside the write directory, or a failed write (logged).
    /// </summary>
    public static bool Save(MemoryStream m, string path)
    {
        if (m == null) return false;
        return SaveReplacing(path, file =>
        {
            long start = m.Position;
            int count = (int)Math.Max(0, m.Length - start);
            if (m.TryGetBuffer(out ArraySegment<byte> buffer))
                file.Write(buffer.Array!, buffer.Offset + (int)start, count);
            else
                file.Write(m.ToArray(), (int)start, count);
        });
    }

    /// <summary>
    /// Writes <paramref name="buffer"/> as UTF-8 text without byte-order mark into the write-directory
    /// file <paramref name="path"/>, replacing any existing file completely (through a temporary
    /// file, as the stream form does). False for a null buffer, a path outside the write
    /// directory, or a failed write (logged).
    /// </summary>
    public static bool Save(char[] buffer, string path)
    {
        if (buffer == null) return false;
        return SaveReplacing(path, file =>
        {
            using var writer = new StreamWriter(file, Utf8NoBom, 4096, leaveOpen: true);
            writer.Write(buffer);
            writer.Flush();
        });
    }

    static bool SaveReplacing(string path, Action<FileStream> write)
    {
        if (!IsInsideWriteRoot(path)) return false;
        string fullPath = GetWritePath(path);
        if (!CreateFolderByFile(fullPath)) return false;

        int slash = fullPath.LastIndexOf('/');
        string tempPath = fullPath.Substring(0, slash + 1) + "." + fullPath.Substring(slash + 1) + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            using (var file = new FileStream(tempPath, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                write(file);
                file.Flush(flushToDisk: true);
            }
            File.Move(tempPath, fullPath, overwrite: true);
            return true;
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
            TryDelete(tempPath);
            return false;
        }
    }

    /// <summary>
    /// Removes the temporary files that a <see cref="Save(MemoryStream, string)"/> interrupted by a kill or a crash
    /// left anywhere in the write directory; returns how many. Call it before anything saves.
    /// </summary>
    public static int RemoveSaveLeftovers()
    {
        string root = GetWritePath("");
        if (root.Length == 0 || !Directory.Exists(root)) return 0;
        int removed = 0;
        foreach (string file in Directory.EnumerateFiles(root, ".*.tmp", SearchOption.AllDirectories))
        {
            if (!IsSaveLeftover(Path.GetFileName(file))) continue;
            TryDelete(file);
            removed++;
        }
        return removed;
    }

    // "." + name + "." + 32 hexadecimal digits + ".tmp", as SaveReplacing names its temporary files.
    static bool IsSaveLeftover(string name)
    {
        if (name.Length < 1 + 1 + 1 + 32 + 4 || name[0] != '.' || !name.EndsWith(".tmp", StringComparison.Ordinal)) return false;
        int dot = name.Length - 4 - 32 - 1;
        if (name[dot] != '.') return false;
        foreach (char c in name.AsSpan(dot + 1, 32))
            if (!char.IsAsciiHexDigitLower(c)) return false;
        return true;
    }

    static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception) { /* the original failure is the one worth reporting */ }
    }

    /// <summary>
    /// Creates the folder part of a full file path (the text before its last "/") with all missing
    /// parents. False, with a warning, when the path has no "/" or the folder cannot be made.
    /// </summary>
    public static bool CreateFolderByFile(string filepath)
    {
        int slash = filepath == null ? -1 : filepath.LastIndexOf('/');
        if (slash < 0)
        {
            Log.Warning("CreateFolderByFile failed. not find '/'. filepath:" + filepath);
            return false;
        }
        try
        {
            string dir = filepath.Substring(0, slash);
            if (dir.Length > 0 && !Directory.Exists(dir)) Directory.CreateDirectory(dir);
            return true;
        }
        catch (Exception e)
        {
            Log.Warning(e.Message);
            return false;
        }
    }

    /// <summary>
    /// Deletes the write-directory file <paramref name="path"/>. False without a log when it does
    /// not exist; false with a warning when deleting fails or the path lies outside the write directory.
    /// </summary>
    public static bool Fremove(string path)
    {
        if (!IsInsideWriteRoot(path)) return false;
        string fullPath = GetWritePath(path);
        if (!File.Exists(fullPath)) return false;
        try
        {
            File.Delete(fullPath);
            return true;
        }
        catch (Exception e)
        {
            Log.Warning(e.Message);
            return false;
        }
    }

    /// <summary>
    /// Deletes the write-directory folder <paramref name="dirPath"/> with everything below it,
    /// logging each file and folder. Does nothing for a missing folder; a path outside the write
    /// directory is refused with a warning. Failures while deleting reach the caller.
    /// </summary>
    public static void deleteDirs(string dirPath)
    {
        if (!IsInsideWriteRoot(dirPath)) return;
        deleteDirs(new DirectoryInfo(GetWritePath(dirPath)));
    }

    /// <summary>
    /// Deletes a folder given by its full path with everything below it: subfolders first, then
    /// each file (logged as "删除文件:" + path + "__over"), then the folder itself (logged as
    /// "删除文件夹:" + path + "__over"). Does nothing for an absent or missing folder.
    /// </summary>
    public static void deleteDirs(DirectoryInfo dirs)
    {
        if (dirs == null || !dirs.Exists) return;
        foreach (DirectoryInfo child in Sorted(dirs.GetDirectories()))
            deleteDirs(child);
        foreach (FileInfo file in Sorted(dirs.GetFiles()))
        {
            Log.Info("删除文件:" + file.FullName + "__over");
            file.Delete();
        }
        Log.Info("删除文件夹:" + dirs.FullName + "__over");
        dirs.Delete();
    }

    /// <summary>
    /// Moves file <paramref name="from"/> to <paramref name="to"/> (both full paths), replacing an
    /// existing target. False when <paramref name="from"/> is missing or the move fails (logged).
    /// </summary>
    public static bool Rename(string from, string to)
    {
        if (!File.Exists(from)) return false;
        try
        {
            if (File.Exists(to)) File.Delete(to);
            File.Move(from, to);
            return true;
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
            return false;
        }
    }

    /// <summary>
    /// Whether a relative path stays inside the write root: not absolute, and no ".." that climbs
    /// above it. Names of saved files can come from a downloaded list, so this is checked before
    /// anything is written or deleted. A refused path is logged as a warning.
    /// </summary>
    static bool IsInsideWriteRoot(string path)
    {
        if (string.IsNullOrEmpty(path)) return true;
        bool escapes = path[0] == '/' || path[0] == '\\' || Path.IsPathRooted(path) || ClimbsAboveRoot(path);
        if (escapes) Log.Warning("FileUtil refused a path outside the write directory: " + path);
        return !escapes;
    }

    static bool ClimbsAboveRoot(string path)
    {
        int depth = 0;
        foreach (string segment in path.Split('/', '\\'))
        {
            if (segment == "..")
            {
                if (--depth < 0) return true;
            }
            else if (segment.Length > 0 && segment != ".")
            {
                depth++;
            }
        }
        return false;
    }
}
