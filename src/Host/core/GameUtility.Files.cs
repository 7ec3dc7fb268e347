using System.Security.Cryptography;
using System.Text;

namespace nkorvu;

// Paths, folder listings, safe file operations and MD5 texts. A safe operation never throws:
// it logs one line and answers its failure result.
public partial class GameUtility
{
    private static readonly UTF8Encoding s_utf8NoBom = new(false);

    private static readonly EnumerationOptions s_allFilesDeep = new()
    {
        RecurseSubdirectories = true,
        MatchType = MatchType.Simple,
        AttributesToSkip = 0,
        IgnoreInaccessible = false,
    };

    /// <summary>Test hook: runs after a replacing write has filled its temporary file, before the rename.</summary>
    internal static Action<string> s_beforeReplace;

    public static string FormatToEnginePath(string path) => path.Replace('\\', '/');

    public static string FormatToSysFilePath(string path) => path.Replace('/', '\\');

    /// <summary>The path below the data folder as an asset path ("Assets/..."), or null for a path outside it.</summary>
    public static string FullPathToAssetPath(string fullPath)
    {
        var path = FormatToEnginePath(fullPath);
        var dataPath = FormatToEnginePath(Engine.App.DataFolder);
        if (!path.StartsWith(dataPath, StringComparison.Ordinal))
            return null;
        return AssetsFolderName + path.Replace(dataPath, "");
    }

    /// <summary>The lower-cased extension of the file name, dot included; empty without one.</summary>
    public static string GetFileExtension(string path)
    {
        int nameStart = path.LastIndexOfAny(new[] { '/', '\\' }) + 1;
        int dot = path.LastIndexOf('.');
        if (dot < nameStart || dot == path.Length - 1)
            return "";
        return path.Substring(dot).ToLowerInvariant();
    }

    /// <summary>
    /// Joins a name that comes from outside (a map, a download, a script) to its folder. A name
    /// that is rooted, carries a drive letter or has a ".." part would leave the folder: it is
    /// refused with a log line and the answer is null.
    /// </summary>
    public static string CombineSafePath(string folder, string name)
    {
        if (name == null || Path.IsPathRooted(name) || name.StartsWith('/') || name.StartsWith('\\') ||
            (name.Length >= 2 && name[1] == ':' && char.IsAsciiLetter(name[0])) || HasParentPart(name))
        {
            Logger.LogError("Refused path " + name + ": it would leave the folder " + folder);
            return null;
        }
        return folder.Length == 0 || folder.EndsWith('/') || folder.EndsWith('\\') ? folder + name : folder + "/" + name;
    }

    public static string[] GetSpecifyFilesInFolder(string path, string[] extensions = null, bool exclude = false)
    {
        if (string.IsNullOrEmpty(path))
            return null;
        CheckPathStaysPut(path, write: false);
        var files = Directory.GetFiles(path, "*", s_allFilesDeep);
        if (extensions == null)
            return files;
        var kept = new List<string>(files.Length);
        foreach (var file in files)
        {
            bool listed = Array.IndexOf(extensions, GetFileExtension(file)) >= 0;
            if (listed != exclude)
                kept.Add(file);
        }
        return kept.ToArray();
    }

    public static string[] GetSpecifyFilesInFolder(string path, string pattern)
    {
        if (string.IsNullOrEmpty(path))
            return null;
        CheckPathStaysPut(path, write: false);
        return Directory.GetFiles(path, pattern, s_allFilesDeep);
    }

    public static string[] GetAllFilesInFolder(string path) => GetSpecifyFilesInFolder(path, null, false);

    public static string[] GetAllDirsInFolder(string path)
    {
        CheckPathStaysPut(path, write: false);
        return Directory.GetDirectories(path, "*", s_allFilesDeep);
    }

    public static void CheckFileAndCreateDirWhenNeeded(string filePath)
    {
        if (string.IsNullOrEmpty(filePath))
            return;
        CheckPathStaysPut(filePath, write: true);
        var dir = Path.GetDirectoryName(filePath);
        if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir))
            Directory.CreateDirectory(dir);
    }

    public static void CheckDirAndCreateWhenNeeded(string folderPath)
    {
        if (string.IsNullOrEmpty(folderPath))
            return;
        CheckPathStaysPut(folderPath, write: true);
        if (!Directory.Exists(folderPath))
            Directory.CreateDirectory(folderPath);
    }

    /// <summary>Deletes the folder and everything in it; errors reach the caller.</summary>
    public static void DeleteDirectory(string dirPath)
    {
        CheckPathStaysPut(dirPath, write: true);
        foreach (var file in Directory.GetFiles(dirPath))
            File.Delete(file);
        foreach (var dir in Directory.GetDirectories(dirPath))
        {
            // A linked folder goes as a link; its target is not ours to empty.
            if (new DirectoryInfo(dir).LinkTarget != null)
                Directory.Delete(dir);
            else
                DeleteDirectory(dir);
        }
        Directory.Delete(dirPath, false);
    }

    public static bool SafeWriteAllBytes(string outFile, byte[] outBytes)
    {
        if (string.IsNullOrEmpty(outFile))
            return false;
        return Guarded("SafeWriteAllBytes failed! path = {0} with err = {1}", outFile, _ => false, () =>
        {
            CheckPathStaysPut(outFile, write: true);
            CheckFileAndCreateDirWhenNeeded(outFile);
            ReplaceFile(outFile, tmp => File.WriteAllBytes(tmp, outBytes ?? throw new ArgumentNullException(nameof(outBytes))));
            return true;
        });
    }

    /// <summary>Like <see cref="SafeWriteAllBytes"/>, answering the empty text when written and the error's message when not.</summary>
    public static string SafeWriteAllBytesForDecode(string outFile, byte[] outBytes) =>
        SafeWriteAllBytesForDecode(outFile, outBytes == null ? default : new ArraySegment<byte>(outBytes));

    /// <summary>The same for part of an array (no array: the write fails).</summary>
    internal static string SafeWriteAllBytesForDecode(string outFile, ArraySegment<byte> outBytes)
    {
        if (string.IsNullOrEmpty(outFile))
            return "";
        return Guarded("SafeWriteAllBytesForDecode failed! path = {0} with err = {1}", outFile, e => e.Message, () =>
        {
            CheckPathStaysPut(outFile, write: true);
            CheckFileAndCreateDirWhenNeeded(outFile);
            ReplaceFile(outFile, tmp => File.WriteAllBytes(tmp, outBytes.Array == null ? throw new ArgumentNullException(nameof(outBytes)) : outBytes.AsSpan()));
            return "";
        });
    }

    /// <summary>Writes each line followed by a line feed, as UTF-8 without a byte-order mark.</summary>
    public static bool SafeWriteAllLines(string outFile, string[] outLines)
    {
        if (string.IsNullOrEmpty(outFile))
            return false;
        return Guarded("SafeWriteAllLines failed! path = {0} with err = {1}", outFile, _ => false, () =>
        {
            CheckPathStaysPut(outFile, write: true);
            ArgumentNullException.ThrowIfNull(outLines);
            CheckFileAndCreateDirWhenNeeded(outFile);
            var text = new StringBuilder();
            foreach (var line in outLines)
                text.Append(line).Append('\n');
            ReplaceFile(outFile, tmp => File.WriteAllText(tmp, text.ToString(), s_utf8NoBom));
            return true;
        });
    }

    public static bool SafeWriteAllText(string outFile, string text)
    {
        if (string.IsNullOrEmpty(outFile))
            return false;
        return Guarded("SafeWriteAllText failed! path = {0} with err = {1}", outFile, _ => false, () =>
        {
            CheckPathStaysPut(outFile, write: true);
            ArgumentNullException.ThrowIfNull(text);
            CheckFileAndCreateDirWhenNeeded(outFile);
            ReplaceFile(outFile, tmp => File.WriteAllText(tmp, text, s_utf8NoBom));
            return true;
        });
    }

    /// <summary>Writes what a finished request downloaded; a failed request writes nothing and answers false.</summary>
    public static bool SafeWriteWWWBytes(string outFile, Engine.WebRequest www) =>
        www != null && SafeWriteAllBytes(outFile, www.Bytes);

    /// <summary>Writes the text a finished request downloaded; a failed request writes nothing and answers false.</summary>
    public static bool SafeWriteWWWText(string outFile, Engine.WebRequest www) =>
        www != null && SafeWriteAllText(outFile, www.Bytes == null ? null : www.Text); // a failed download writes nothing

    public static byte[] SafeReadAllBytes(string inFile)
    {
        return Guarded("SafeReadAllBytes failed! path = {0} with err = {1}", inFile, _ => null, () =>
        {
            if (string.IsNullOrEmpty(inFile))
                return null;
            CheckPathStaysPut(inFile, write: false);
            if (!File.Exists(inFile))
                return null;
            return File.ReadAllBytes(inFile);
        });
    }

    public static string[] SafeReadAllLines(string inFile)
    {
        return Guarded("SafeReadAllLines failed! path = {0} with err = {1}", inFile, _ => null, () =>
        {
            if (string.IsNullOrEmpty(inFile))
                return null;
            CheckPathStaysPut(inFile, write: false);
            if (!File.Exists(inFile))
                return null;
            return File.ReadAllLines(inFile);
        });
    }

    public static string SafeReadAllText(string inFile)
    {
        return Guarded("SafeReadAllText failed! path = {0} with err = {1}", inFile, _ => null, () =>
        {
            if (string.IsNullOrEmpty(inFile))
                return null;
            CheckPathStaysPut(inFile, write: false);
            if (!File.Exists(inFile))
                return null;
            return File.ReadAllText(inFile);
        });
    }

    /// <summary>Leaves the folder existing and empty.</summary>
    public static bool SafeClearDir(string folderPath)
    {
        return Guarded("SafeClearDir failed! path = {0} with err = {1}", folderPath, _ => false, () =>
        {
            if (string.IsNullOrEmpty(folderPath))
                return true;
            CheckPathStaysPut(folderPath, write: true);
            if (Directory.Exists(folderPath))
                DeleteDirectory(folderPath);
            Directory.CreateDirectory(folderPath);
            return true;
        });
    }

    public static bool SafeDeleteDir(string folderPath)
    {
        return Guarded("SafeDeleteDir failed! path = {0} with err: {1}", folderPath, _ => false, () =>
        {
            if (string.IsNullOrEmpty(folderPath))
                return true;
            CheckPathStaysPut(folderPath, write: true);
            if (Directory.Exists(folderPath))
                DeleteDirectory(folderPath);
            return true;
        });
    }

    public static bool SafeDeleteFile(string filePath)
    {
        return Guarded("SafeDeleteFile failed! path = {0} with err: {1}", filePath, _ => false, () =>
        {
            if (string.IsNullOrEmpty(filePath))
                return true;
            CheckPathStaysPut(filePath, write: true);
            if (File.Exists(filePath))
                File.Delete(filePath);
            return true;
        });
    }

    /// <summary>
    /// Moves a file. A missing source answers false: nothing was moved, and a caller must not
    /// go on as if it had been. An existing destination is an error.
    /// </summary>
    public static bool SafeRenameFile(string sourceFileName, string destFileName)
    {
        return Guarded("SafeRenameFile failed! path = {0} with err: {1}", sourceFileName, _ => false, () =>
        {
            if (string.IsNullOrEmpty(sourceFileName))
                return false;
            CheckPathStaysPut(sourceFileName, write: true);
            if (!File.Exists(sourceFileName))
                return false;
            CheckPathStaysPut(destFileName, write: true);
            File.Move(sourceFileName, destFileName);
            return true;
        });
    }

    /// <summary>Copies a file, replacing the destination when it exists.</summary>
    public static bool SafeCopyFile(string fromFile, string toFile)
    {
        try
        {
            if (string.IsNullOrEmpty(fromFile))
                return false;
            CheckPathStaysPut(fromFile, write: false);
            if (!File.Exists(fromFile))
                return false;
            CheckPathStaysPut(toFile, write: true);
            CheckFileAndCreateDirWhenNeeded(toFile);
            ReplaceFile(toFile, tmp => File.Copy(fromFile, tmp));
            return true;
        }
        catch (Exception e)
        {
            Logger.LogError(string.Format("SafeCopyFile failed! formFile = {0}, toFile = {1}, with err = {2}",
                fromFile, toFile, e.Message));
            return false;
        }
    }

    /// <summary>MD5 text of the text's ASCII bytes; characters outside ASCII count as "?".</summary>
    public static string GetMD5(string str) => GetBytesMD5(Encoding.ASCII.GetBytes(str));

    public static string GetBytesMD5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    /// <summary>MD5 text of the file's content, hashed as a stream; the empty text for a missing file.</summary>
    public static string GetFileMD5(string filePath)
    {
        CheckPathStaysPut(filePath, write: false);
        if (!File.Exists(filePath))
            return "";
        using var stream = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0, FileOptions.SequentialScan);
        return Convert.ToHexStringLower(MD5.HashData(stream));
    }

    /// <summary>
    /// Writes the new content into a temporary file beside the target and renames it over the
    /// target, so a crash or a full disk leaves either the old file or the new one, never half.
    /// </summary>
    private static void ReplaceFile(string path, Action<string> write)
    {
        string tmp = path + "." + Guid.NewGuid().ToString("N").Substring(0, 8) + ".tmp";
        string fullTmp = Path.GetFullPath(tmp);
        lock (s_writing) s_writing.Add(fullTmp);
        try
        {
            DeleteStaleTemporaries(path);
            write(tmp);
            s_beforeReplace?.Invoke(path);
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(tmp); }
            catch (Exception)
            {
                // The original error is the one to report; a later write of the target tries again.
                lock (s_writing)
                    if (s_leftOver.TryGetValue(Path.GetDirectoryName(fullTmp) ?? "", out var leftOver)) leftOver.Add(fullTmp);
            }
            throw;
        }
        finally
        {
            lock (s_writing) s_writing.Remove(fullTmp);
        }
    }

    // Temporary files of replacing writes under way in this process; any other one beside a
    // target was left by a write that was killed before its rename.
    private static readonly HashSet<string> s_writing = new(StringComparer.Ordinal);

    // Per folder, the left-over temporaries found by listing it the first time this process writes
    // there. A write of this process that fails deletes its own temporary, so no new one can appear:
    // one listing per folder instead of one per write, which made unpacking many bundles into one
    // folder read the whole folder once for every file.
    private static readonly Dictionary<string, HashSet<string>> s_leftOver = new(StringComparer.Ordinal);

    private static void DeleteStaleTemporaries(string path)
    {
        string dir = Path.GetDirectoryName(Path.GetFullPath(path));
        string name = Path.GetFileName(path);
        if (string.IsNullOrEmpty(dir)) return;
        HashSet<string> leftOver;
        lock (s_writing) s_leftOver.TryGetValue(dir, out leftOver);
        if (leftOver == null)
        {
            if (!Directory.Exists(dir)) return;
            var found = new HashSet<string>(StringComparer.Ordinal);
            foreach (string file in Directory.EnumerateFiles(dir, "*.tmp"))
                if (IsTemporaryName(Path.GetFileName(file))) found.Add(file);
            lock (s_writing)
            {
                found.ExceptWith(s_writing);
                if (!s_leftOver.TryAdd(dir, found)) found = s_leftOver[dir];
                leftOver = found;
            }
        }
        List<string> mine = null;
        lock (s_writing)
        {
            foreach (string file in leftOver)
            {
                string stale = Path.GetFileName(file);
                if (stale.Length == name.Length + 13 && stale.StartsWith(name, StringComparison.Ordinal) && !s_writing.Contains(file))
                    (mine ??= new()).Add(file);
            }
        }
        if (mine == null) return;
        foreach (string stale in mine)
        {
            try
            {
                File.Delete(stale);
                lock (s_writing) leftOver.Remove(stale);
            }
            catch (IOException) { /* the next write tries again */ }
        }
    }

    // "<target>.<8 lower-case hex digits>.tmp", the name ReplaceFile gives its temporaries.
    private static bool IsTemporaryName(string file)
    {
        if (file.Length < 14 || file[^13] != '.') return false;
        foreach (char c in file.AsSpan(file.Length - 12, 8))
            if (!char.IsAsciiHexDigitLower(c)) return false;
        return true;
    }

    /// <summary>
    /// A path with a ".." part could climb out of the folder it names; refuse it. A path a script
    /// gives must also stay, links followed, inside the app's folders (streaming only for reading).
    /// </summary>
    private static void CheckPathStaysPut(string path, bool write)
    {
        if (path != null && HasParentPart(path))
            throw new IOException("the path has a \"..\" part");
        if (path != null && Scripting.LuaEnv.ScriptIsCalling && Engine.FolderGuard.ResolveInApp(path, write) == null)
            throw new IOException(write ? "the path is outside the app's writable folders" : "the path is outside the app's folders");
    }

    private static bool HasParentPart(string path)
    {
        foreach (var part in path.Split('/', '\\'))
        {
            if (part == "..")
                return true;
        }
        return false;
    }

    private static void LogFailure(string format, string path, Exception e) =>
        Logger.LogError(string.Format(format, path, e.Message));

    /// <summary>
    /// Runs one file operation of the Safe* family: an exception becomes an error line in the
    /// operation's own words ({0} the path, {1} the error) and the answer of <paramref name="failed"/>.
    /// </summary>
    private static T Guarded<T>(string failure, string path, Func<Exception, T> failed, Func<T> run)
    {
        try
        {
            return run();
        }
        catch (Exception e)
        {
            LogFailure(failure, path, e);
            return failed(e);
        }
    }
}
