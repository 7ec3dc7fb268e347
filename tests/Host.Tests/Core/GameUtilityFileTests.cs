/*
 * Tests the file, folder, path and hash helpers of GameUtility against a real temporary folder.
 * The Safe operations are expected to answer with a result and one error line in the log where the
 * file system fails, so most tests check the returned value, the files on disk and the captured
 * log together. Two tables of operations feed the shared rules on empty, missing, climbing and
 * blocked paths. Writes go through a temporary file that is renamed onto the target, and the
 * static hook s_beforeReplace lets a test step in just before that rename. Dispose clears the
 * hook, since it would outlive the test.
 */
using System.Text;
using nkorvu;

namespace Host.Tests.Core;

public class GameUtilityFileTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        // The hook is static: left in place, it would run during the writes of later tests.
        GameUtility.s_beforeReplace = null;
        _log.Dispose();
        _dir.Dispose();
    }

    /// <summary>A safe operation with its answers for an empty path, a missing path and a failure.</summary>
    public sealed record SafeOp(string Name, Func<string, object> Run, object OnEmpty, object OnMissing, object OnFailure, string ErrSeparator)
    {
        /// <summary>
        /// Gives a test case a readable name where it is printed.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// A null in OnMissing for the writes and SafeClearDir is never compared, because the
    /// missing-path test treats those by name. SafeWriteAllBytesForDecode answers with the error
    /// text itself, so its null OnFailure means "expect the message". The delete and rename
    /// operations log "with err: " where the others log "with err = ".
    /// </summary>
    public static IEnumerable<object[]> SafeOperations() => new SafeOp[]
    {
        new("SafeWriteAllBytes", p => GameUtility.SafeWriteAllBytes(p, new byte[] { 1 }), false, null, false, "with err = "),
        new("SafeWriteAllBytesForDecode", p => GameUtility.SafeWriteAllBytesForDecode(p, new byte[] { 1 }), "", null, null, "with err = "),
        new("SafeWriteAllLines", p => GameUtility.SafeWriteAllLines(p, new[] { "a" }), false, null, false, "with err = "),
        new("SafeWriteAllText", p => GameUtility.SafeWriteAllText(p, "a"), false, null, false, "with err = "),
        new("SafeReadAllBytes", p => GameUtility.SafeReadAllBytes(p), null, null, null, "with err = "),
        new("SafeReadAllLines", p => GameUtility.SafeReadAllLines(p), null, null, null, "with err = "),
        new("SafeReadAllText", p => GameUtility.SafeReadAllText(p), null, null, null, "with err = "),
        new("SafeClearDir", p => GameUtility.SafeClearDir(p), true, null, false, "with err = "),
        new("SafeDeleteDir", p => GameUtility.SafeDeleteDir(p), true, true, false, "with err: "),
        new("SafeDeleteFile", p => GameUtility.SafeDeleteFile(p), true, true, false, "with err: "),
        new("SafeRenameFile", p => GameUtility.SafeRenameFile(p, p + ".moved"), false, false, false, "with err: "),
    }.Select(op => new object[] { op });

    [Theory]
    [MemberData(nameof(SafeOperations))]
    public void EmptyPath_AnswersItsResult_LogsNothing(SafeOp op)
    {
        // Empty and null must give the same answer. For clearing and deleting that answer is true,
        // as there is nothing to do.
        Assert.Equal(op.OnEmpty, op.Run(""));
        Assert.Equal(op.OnEmpty, op.Run(null));
        Assert.Empty(_log.Errors);
    }

    [Theory]
    [MemberData(nameof(SafeOperations))]
    public void MissingPath_AnswersItsResult_LogsNothing(SafeOp op)
    {
        // Neither the file nor its parent folder exists, so writes have to create the folder as
        // well.
        var missing = _dir["nothing/here.bytes"];
        var result = op.Run(missing);
        if (op.Name.StartsWith("SafeWrite"))
        {
            // A write into a missing folder creates it.
            Assert.True(File.Exists(missing));
        }
        else if (op.Name == "SafeClearDir")
        {
            // Clearing a missing folder succeeds and leaves an empty folder behind, whereas
            // deleting a missing one succeeds and creates nothing.
            Assert.Equal(true, result);
            Assert.True(Directory.Exists(missing));
        }
        else
        {
            Assert.Equal(op.OnMissing, result);
        }
        Assert.Empty(_log.Errors);
    }

    [Theory]
    [MemberData(nameof(SafeOperations))]
    public void PathClimbingOutOfItsFolder_IsRefused_WithTheFailureLine(SafeOp op)
    {
        var victim = _dir.Write("victim.txt", "keep me");
        // The inner folder has to exist so that the climbing path really leads to the victim. The
        // refusal then comes from the check on the path and not from a failed lookup.
        Directory.CreateDirectory(_dir["inner"]);
        var climbing = _dir["inner"] + "/../victim.txt";

        var result = op.Run(climbing);

        // Reads answer null on failure, so a null OnFailure stands for itself there; for
        // SafeWriteAllBytesForDecode it is replaced by the refusal text.
        Assert.Equal(op.OnFailure ?? (op.Name == "SafeWriteAllBytesForDecode" ? "the path has a \"..\" part" : null), result);
        Assert.Equal("keep me", File.ReadAllText(victim));
        Assert.Equal(new[] { $"{op.Name} failed! path = {climbing} {op.ErrSeparator}the path has a \"..\" part" }, _log.Errors);
    }

    /// <summary>
    /// The last column is the answer on failure; null means that the method returns the error
    /// message it logged.
    /// </summary>
    public static IEnumerable<object[]> Writes() => new[]
    {
        new object[] { "SafeWriteAllBytes", (Func<string, object>)(p => GameUtility.SafeWriteAllBytes(p, new byte[] { 1, 2 })), false },
        new object[] { "SafeWriteAllBytesForDecode", (Func<string, object>)(p => GameUtility.SafeWriteAllBytesForDecode(p, new byte[] { 1, 2 })), null },
        new object[] { "SafeWriteAllLines", (Func<string, object>)(p => GameUtility.SafeWriteAllLines(p, new[] { "x" })), false },
        new object[] { "SafeWriteAllText", (Func<string, object>)(p => GameUtility.SafeWriteAllText(p, "x")), false },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void Write_WhoseFolderCannotBeCreated_LogsPathAndError(string name, Func<string, object> write, object onFailure)
    {
        var blocker = _dir.Write("blocker", "a file where a folder should be");
        // A plain file sits where a folder is needed, so creating "blocker/sub" must fail.
        var target = blocker + "/sub/file.bytes";

        var result = write(target);

        var line = Assert.Single(_log.Errors);
        Assert.StartsWith($"{name} failed! path = {target} with err = ", line);
        // The wording of the error depends on the system, so it is cut out of the log line and
        // then compared with the returned text.
        var message = line.Substring($"{name} failed! path = {target} with err = ".Length);
        Assert.NotEmpty(message);
        Assert.Equal(onFailure ?? message, result);
        Assert.Equal("a file where a folder should be", File.ReadAllText(blocker));
    }

    [Theory]
    [MemberData(nameof(Writes))]
    public void Write_InterruptedBeforeTheRename_LeavesTheOldFileWhole(string name, Func<string, object> write, object onFailure)
    {
        var target = _dir.Write("data/file.bytes", "old content");
        string seenDuringWrite = null;
        // Throwing here acts out a disk that fills up after the temporary file is written and
        // before it replaces the target.
        GameUtility.s_beforeReplace = path =>
        {
            seenDuringWrite = File.ReadAllText(path);
            throw new IOException("No space left on device");
        };

        var result = write(target);

        // The target still had its old content when the hook ran, which shows that the new content
        // was not being written into it directly.
        Assert.Equal("old content", seenDuringWrite);
        Assert.Equal("old content", File.ReadAllText(target));
        Assert.Equal(new[] { target }, Directory.GetFiles(_dir["data"])); // no temporary file left behind
        Assert.Equal(onFailure ?? "No space left on device", result);
        Assert.Equal(new[] { $"{name} failed! path = {target} with err = No space left on device" }, _log.Errors);
    }

    [Fact]
    public void Write_DeletesTheTemporariesOfWritesKilledBeforeTheirRename_AndNoOtherFile()
    {
        var target = _dir.Write("data/file.bytes", "old content");
        // A leftover belongs to a target when its name is the target's full name, a dot, eight
        // lower-case hex digits and ".tmp".
        string[] stale = { target + ".0a1b2c3d.tmp", target + ".ffffffff.tmp" };
        // Each of these breaks one part of that pattern: a middle part that is not hex, the name
        // of another target, and upper-case digits.
        string[] kept = { target + ".notours.tmp", _dir.Write("data/other.bytes.0a1b2c3d.tmp", "x"), target + ".0A1B2C3D.tmp" };
        foreach (var f in stale.Concat(kept)) File.WriteAllText(f, "half");

        Assert.True(GameUtility.SafeWriteAllText(target, "new"));

        Assert.All(stale, f => Assert.False(File.Exists(f), f));
        Assert.All(kept, f => Assert.True(File.Exists(f), f));
        Assert.Equal("new", File.ReadAllText(target));
    }

    [Fact]
    public void Writes_OneAfterAnotherInAFolder_EachDeleteTheirOwnLeftOverTemporaries()
    {
        // The folder is listed once; what that listing found must still go when each target's turn comes.
        string[] targets = { "data/a.bytes", "data/b.bytes", "data/c.bytes" };
        // The leftovers must exist before the first write, because that is when the folder gets
        // listed.
        string[] stale = targets.Select(t => _dir.Write(t + ".0a1b2c3d.tmp", "half")).ToArray();
        string notOurs = _dir.Write("data/a.bytes.notours.tmp", "x");

        for (int i = 0; i < targets.Length; i++)
        {
            Assert.True(GameUtility.SafeWriteAllBytes(_dir[targets[i]], new byte[] { (byte)i }));
            for (int j = 0; j < stale.Length; j++)
                Assert.Equal(j > i, File.Exists(stale[j]));
        }
        // A repeated write in the folder already listed must still succeed and spare the foreign
        // file.
        Assert.True(GameUtility.SafeWriteAllBytes(_dir["data/a.bytes"], new byte[] { 9 }));
        Assert.True(File.Exists(notOurs));
        // Three targets plus the one foreign file make four; any more would be a temporary left
        // behind.
        Assert.Equal(targets.Length + 1, Directory.GetFiles(_dir["data"]).Length);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void Write_LeavesTheTemporaryOfAWriteUnderWay()
    {
        var target = _dir.Write("data/file.bytes", "old");
        bool inner = false;
        GameUtility.s_beforeReplace = path =>
        {
            // The nested write calls the hook too, so without this flag it would start writes
            // without end.
            if (inner) return;
            inner = true;
            // A second write of the same file while the first one's temporary waits for its rename.
            Assert.True(GameUtility.SafeWriteAllText(target, "second"));
        };
        Assert.True(GameUtility.SafeWriteAllText(target, "first"));
        // The second write finishes completely inside the first. The first write's rename then
        // comes last, so its content wins, provided its temporary was not cleaned up as a
        // leftover.
        Assert.Equal("first", File.ReadAllText(target));
        Assert.Equal(new[] { target }, Directory.GetFiles(_dir["data"]));
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void Write_ReplacesWholeContent_AndCreatesEveryMissingFolder()
    {
        var target = _dir["a/b/c/file.txt"];
        Assert.True(GameUtility.SafeWriteAllText(target, "a long first content"));
        // The shorter text shows that nothing of the longer first content remains after it.
        Assert.True(GameUtility.SafeWriteAllText(target, "short"));
        Assert.Equal("short", GameUtility.SafeReadAllText(target));
        Assert.Single(Directory.GetFiles(_dir["a/b/c"]));
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void Texts_AreUtf8WithoutMark_LinesEndInLineFeed()
    {
        var lines = _dir["lines.txt"];
        Assert.True(GameUtility.SafeWriteAllLines(lines, new[] { "一", "two", "" }));
        // Each line gets its own line feed, the last one too, so the empty third line shows up as
        // the second of the two closing line feeds.
        Assert.Equal(Encoding.UTF8.GetBytes("一\ntwo\n\n"), File.ReadAllBytes(lines));

        var text = _dir["text.txt"];
        Assert.True(GameUtility.SafeWriteAllText(text, "版本"));
        Assert.Equal(Encoding.UTF8.GetBytes("版本"), File.ReadAllBytes(text));
    }

    [Fact]
    public void Reads_SplitEveryLineEnd_AndHonourAByteOrderMark()
    {
        var mixed = _dir["mixed.txt"];
        File.WriteAllBytes(mixed, Encoding.UTF8.GetBytes("a\r\nb\nc\rd"));
        // A carriage return with a line feed counts as one break, and either of them alone counts
        // as one too.
        Assert.Equal(new[] { "a", "b", "c", "d" }, GameUtility.SafeReadAllLines(mixed));

        var marked = _dir["marked.txt"];
        File.WriteAllBytes(marked, Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes("版本")).ToArray());
        // The mark picks the encoding and must not turn up in the text, where it would break
        // comparisons.
        Assert.Equal("版本", GameUtility.SafeReadAllText(marked));

        var utf16 = _dir["utf16.txt"];
        // Encoding.Unicode makes WriteAllText put a UTF-16 mark in front, which the read has to
        // recognise.
        File.WriteAllText(utf16, "1.2.3", Encoding.Unicode);
        Assert.Equal("1.2.3", GameUtility.SafeReadAllText(utf16));

        var empty = _dir.Write("empty.txt", "");
        // An empty file gives empty content, not null, so callers can tell it from a missing file.
        Assert.Equal("", GameUtility.SafeReadAllText(empty));
        Assert.Empty(GameUtility.SafeReadAllBytes(empty));
    }

    [Fact]
    public void Write_WithNoContent_FailsInsteadOfThrowing()
    {
        var target = _dir["none.bytes"];
        // Null content takes the failure path: false, one log line per call, and no file left at
        // the target.
        Assert.False(GameUtility.SafeWriteAllBytes(target, null));
        Assert.False(GameUtility.SafeWriteAllLines(target, null));
        Assert.False(File.Exists(target));
        Assert.Equal(2, _log.Errors.Count);
    }

    [Fact]
    public void NameTooLongForTheFileSystem_FailsWithALogLine()
    {
        // Common file systems limit a name to 255 bytes or characters, so 300 is refused by the
        // system itself.
        var tooLong = _dir[new string('n', 300)];
        Assert.False(GameUtility.SafeWriteAllText(tooLong, "x"));
        Assert.False(GameUtility.SafeClearDir(tooLong));
        Assert.Equal(2, _log.Errors.Count);
        Assert.StartsWith("SafeWriteAllText failed! path = " + tooLong + " with err = ", _log.Errors[0]);
        Assert.StartsWith("SafeClearDir failed! path = " + tooLong + " with err = ", _log.Errors[1]);
    }

    [Fact]
    public void ReadOnlyFileSystem_FailuresAreLoggedAndAnswered_NeverThrown()
    {
        // /proc refuses writes even to root, which a chmod cannot do.
        if (!File.Exists("/proc/version"))
            return;
        var source = _dir.Write("a.txt", "a");

        Assert.False(GameUtility.SafeWriteAllText("/proc/version", "x"));
        Assert.NotEqual("", GameUtility.SafeWriteAllBytesForDecode("/proc/core-tests/a.bytes", new byte[] { 1 }));
        Assert.False(GameUtility.SafeDeleteFile("/proc/version"));
        Assert.False(GameUtility.SafeClearDir("/proc/core-tests"));
        Assert.False(GameUtility.SafeCopyFile(source, "/proc/core-tests.txt"));
        Assert.Null(GameUtility.SafeReadAllBytes("/proc/self/mem")); // exists, but reading it at 0 fails

        // Collection demands exactly these lines in this order, so each call above must log once.
        Assert.Collection(_log.Errors,
            l => Assert.StartsWith("SafeWriteAllText failed! path = /proc/version with err = ", l),
            l => Assert.StartsWith("SafeWriteAllBytesForDecode failed! path = /proc/core-tests/a.bytes with err = ", l),
            l => Assert.StartsWith("SafeDeleteFile failed! path = /proc/version with err: ", l),
            l => Assert.StartsWith("SafeClearDir failed! path = /proc/core-tests with err = ", l),
            l => Assert.StartsWith($"SafeCopyFile failed! formFile = {source}, toFile = /proc/core-tests.txt, with err = ", l),
            l => Assert.StartsWith("SafeReadAllBytes failed! path = /proc/self/mem with err = ", l));
        Assert.True(File.Exists("/proc/version"));
    }

    [Fact]
    public void Rename_MovesAcrossFolders_RefusesAnExistingDestination()
    {
        var source = _dir.Write("from/a.bytes", "A");
        Directory.CreateDirectory(_dir["to"]);
        // Rename does not have to create the destination's folder here, since the test made it
        // beforehand.
        Assert.True(GameUtility.SafeRenameFile(source, _dir["to/b.bytes"]));
        Assert.False(File.Exists(source));
        Assert.Equal("A", File.ReadAllText(_dir["to/b.bytes"]));

        var other = _dir.Write("from/c.bytes", "C");
        // An existing destination is a failure, not an overwrite, and both files must keep their
        // content.
        Assert.False(GameUtility.SafeRenameFile(other, _dir["to/b.bytes"]));
        Assert.Equal("A", File.ReadAllText(_dir["to/b.bytes"]));
        Assert.Equal("C", File.ReadAllText(other));
        var line = Assert.Single(_log.Errors);
        Assert.StartsWith($"SafeRenameFile failed! path = {other} with err: ", line);
    }

    [Fact]
    public void Copy_ReplacesDestination_CreatesItsFolder_MissingSourceIsQuietFalse()
    {
        var source = _dir.Write("a.bytes", "new");
        // The old content is longer than the new, so a copy that failed to shorten the file would
        // show.
        var dest = _dir.Write("deep/er/b.bytes", "old and longer");
        Assert.True(GameUtility.SafeCopyFile(source, dest));
        Assert.Equal("new", File.ReadAllText(dest));
        Assert.True(GameUtility.SafeCopyFile(source, _dir["fresh/c.bytes"]));
        Assert.Equal("new", File.ReadAllText(_dir["fresh/c.bytes"]));

        // A missing or empty source is answered with false but not logged, unlike a copy that
        // fails on its way.
        Assert.False(GameUtility.SafeCopyFile(_dir["missing.bytes"], dest));
        Assert.False(GameUtility.SafeCopyFile("", dest));
        Assert.Empty(_log.Errors);

        var blocker = _dir.Write("blocker", "x");
        Assert.False(GameUtility.SafeCopyFile(source, blocker + "/d.bytes"));
        Assert.StartsWith($"SafeCopyFile failed! formFile = {source}, toFile = {blocker}/d.bytes, with err = ", Assert.Single(_log.Errors));
    }

    [Fact]
    public void ClearDir_EmptiesAFullFolder_DeleteDirRemovesIt()
    {
        _dir.Write("full/a.txt", "a");
        _dir.Write("full/sub/b.txt", "b");
        _dir.Write("full/sub/deeper/c.txt", "c");

        // Nested folders are included to show that the clearing reaches below the first level,
        // while the folder itself stays.
        Assert.True(GameUtility.SafeClearDir(_dir["full"]));
        Assert.True(Directory.Exists(_dir["full"]));
        Assert.Empty(Directory.GetFileSystemEntries(_dir["full"]));

        // The folder is filled again so that the deletion also has to deal with content.
        _dir.Write("full/again/x.txt", "x");
        Assert.True(GameUtility.SafeDeleteDir(_dir["full"]));
        Assert.False(Directory.Exists(_dir["full"]));
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void DeleteDirectory_RemovesALinkedFolderWithoutEmptyingItsTarget()
    {
        var outside = _dir.Write("outside/keep.txt", "keep");
        _dir.Write("doomed/a.txt", "a");
        // A deletion that followed this link would remove keep.txt outside the doomed folder; the
        // link itself has to be removed instead.
        Directory.CreateSymbolicLink(_dir["doomed/link"], _dir["outside"]);

        Assert.True(GameUtility.SafeDeleteDir(_dir["doomed"]));

        Assert.False(Directory.Exists(_dir["doomed"]));
        Assert.Equal("keep", File.ReadAllText(outside));
    }

    [Fact]
    public void DeleteDirectory_IsNotSafe_MissingFolderThrows()
    {
        // Unlike SafeDeleteDir, which answers true for a missing folder, this method passes the
        // exception on to its caller.
        Assert.ThrowsAny<IOException>(() => GameUtility.DeleteDirectory(_dir["missing"]));
    }

    [Fact]
    public void CheckDirAndCreate_MakesEveryParent()
    {
        // The first method treats the whole path as a folder, the second creates just the parents
        // and no file. Empty paths are ignored by both.
        GameUtility.CheckDirAndCreateWhenNeeded(_dir["x/y/z"]);
        GameUtility.CheckFileAndCreateDirWhenNeeded(_dir["p/q/file.txt"]);
        GameUtility.CheckDirAndCreateWhenNeeded("");
        GameUtility.CheckFileAndCreateDirWhenNeeded("");
        Assert.True(Directory.Exists(_dir["x/y/z"]));
        Assert.True(Directory.Exists(_dir["p/q"]));
        Assert.False(File.Exists(_dir["p/q/file.txt"]));
    }

    [Fact]
    public void Listings_FilterByLowerCasedExtension_AtEveryDepth()
    {
        _dir.Write("a.lua", "");
        _dir.Write("a.lua.meta", "");
        _dir.Write("sub/B.META", "");
        _dir.Write("sub/deep/c.bytes", "");
        var root = _dir.Path + "/";

        // Strips the root, unifies the separators and sorts, because the file system promises no
        // order for its listings.
        string[] Names(string[] paths) => paths.Select(p => p.Substring(root.Length).Replace('\\', '/')).OrderBy(p => p, StringComparer.Ordinal).ToArray();

        // With true the listed extensions are left out, with false they are the ones kept.
        Assert.Equal(new[] { "a.lua", "sub/deep/c.bytes" }, Names(GameUtility.GetSpecifyFilesInFolder(root, new[] { ".meta" }, true)));
        Assert.Equal(new[] { "a.lua.meta", "sub/B.META" }, Names(GameUtility.GetSpecifyFilesInFolder(root, new[] { ".meta" }, false)));
        // The file's extension is lower-cased but the requested one is not, so ".META" does not
        // even match B.META. Callers must pass lower-case extensions.
        Assert.Empty(GameUtility.GetSpecifyFilesInFolder(root, new[] { ".META" }, false));
        Assert.Equal(4, GameUtility.GetAllFilesInFolder(root).Length);
        Assert.Equal(new[] { "a.lua", "a.lua.meta" }, Names(GameUtility.GetSpecifyFilesInFolder(root, "a.*")));
        // The pattern overloads search subfolders as well, and "?" stands for one character, as in
        // c.bytes.
        Assert.Equal(new[] { "sub/deep/c.bytes" }, Names(GameUtility.GetSpecifyFilesInFolder(root, "?.bytes")));
        Assert.Equal(new[] { "sub", "sub/deep" }, Names(GameUtility.GetAllDirsInFolder(root)));
        Assert.All(GameUtility.GetAllFilesInFolder(root), p => Assert.StartsWith(root, p));

        // An empty or null folder gives null, while a missing one throws.
        Assert.Null(GameUtility.GetSpecifyFilesInFolder("", new[] { ".meta" }, true));
        Assert.Null(GameUtility.GetSpecifyFilesInFolder(null, "*"));
        Assert.ThrowsAny<IOException>(() => GameUtility.GetAllFilesInFolder(_dir["missing"]));
    }

    [Theory]
    [InlineData("a/b/c.bytes", ".bytes")]
    [InlineData("a/b/c.Bytes", ".bytes")]
    [InlineData("a/b.c/file", "")]
    [InlineData("a\\b.c\\file", "")]
    [InlineData("file.", "")]
    [InlineData("x.tar.GZ", ".gz")]
    [InlineData(".hidden", ".hidden")]
    [InlineData("", "")]
    public void FileExtension(string path, string extension)
    {
        // The extension starts at the last dot after the last separator of either kind, so the dot
        // in "b.c/file" does not count. A dot at the very end gives an empty text.
        Assert.Equal(extension, GameUtility.GetFileExtension(path));
    }

    [Fact]
    public void WebRequestWrites_KeepWhatWasDownloaded_AndWriteNothingForAFailure()
    {
        var source = _dir.Write("served/version.bytes", "1.0.3");
        var target = _dir.Write("persistent/version.bytes", "1.0.2");
        using var loop = Engine.GameLoop.CreateHeadless(Engine.AppFolders.CreateTemporary("core-tests"));
        using var ok = Engine.WebRequest.Get(source);
        using var failed = Engine.WebRequest.Get(_dir["served/missing.bytes"]);
        // The requests complete while the loop runs, so both must be done before their results are
        // used.
        Assert.True(loop.RunUntil(() => ok.IsDone && failed.IsDone, 600));

        // A failed request must leave the earlier download untouched, so that version 1.0.2 stays
        // usable.
        Assert.False(GameUtility.SafeWriteWWWText(target, failed));
        Assert.False(GameUtility.SafeWriteWWWBytes(target, failed));
        Assert.Equal("1.0.2", File.ReadAllText(target));
        Assert.Equal(2, _log.Errors.Count);

        Assert.True(GameUtility.SafeWriteWWWText(target, ok));
        Assert.Equal("1.0.3", File.ReadAllText(target));
        Assert.True(GameUtility.SafeWriteWWWBytes(_dir["persistent/copy.bytes"], ok));
        Assert.Equal("1.0.3", File.ReadAllText(_dir["persistent/copy.bytes"]));

        Assert.False(GameUtility.SafeWriteWWWText(target, null));
        Assert.False(GameUtility.SafeWriteWWWBytes(target, null));
        // The count is still 2: a null request answers false without a log line, whereas each
        // failed request logged one.
        Assert.Equal(2, _log.Errors.Count);
    }

    [Fact]
    public void FullPathToAssetPath_OnlyInsideTheDataFolder()
    {
        // The data folder is a static setting, so it is saved here and put back in the finally
        // block even when a check fails.
        var saved = Engine.App.DataFolder;
        try
        {
            Engine.App.DataFolder = "/proj/Data";
            // The data folder's path is replaced by "Assets" and the rest is kept, so
            // "/Lua/a.bytes" follows it.
            Assert.Equal("Assets/Lua/a.bytes", GameUtility.FullPathToAssetPath("/proj/Data/Lua/a.bytes"));
            Assert.Equal("Assets/Lua/a.bytes", GameUtility.FullPathToAssetPath("\\proj\\Data\\Lua\\a.bytes"));
            Assert.Null(GameUtility.FullPathToAssetPath("/elsewhere/Lua/a.bytes"));
        }
        finally
        {
            Engine.App.DataFolder = saved;
        }
    }

    [Fact]
    public void PathForms()
    {
        // Separators of both kinds may be mixed in the input; each method turns them all into one
        // kind.
        Assert.Equal("a/b/c", GameUtility.FormatToEnginePath("a\\b/c"));
        Assert.Equal("a\\b\\c", GameUtility.FormatToSysFilePath("a\\b/c"));
    }

    [Theory]
    [InlineData("lua/main.bytes", "/root/lua/main.bytes")]
    [InlineData("a.assetbundle", "/root/a.assetbundle")]
    [InlineData("../up.bytes", null)]
    [InlineData("a/../../up.bytes", null)]
    [InlineData("a\\..\\..\\up.bytes", null)]
    [InlineData("/etc/passwd", null)]
    [InlineData("\\\\server\\share", null)]
    [InlineData("C:\\Windows\\x", null)]
    [InlineData("c:x", null)]
    [InlineData("..", null)]
    [InlineData("dots..in..name.bytes", "/root/dots..in..name.bytes")]
    public void CombineSafePath_KeepsNamesInsideTheirFolder(string name, string expected)
    {
        // Refused are names with a climbing ".." part, names starting with either slash, and names
        // with a drive letter, even without a slash as in "c:x". Dots within a longer name are
        // harmless, so "dots..in..name.bytes" passes.
        Assert.Equal(expected, GameUtility.CombineSafePath("/root", name));
        // A refusal gives null and one log line, and an accepted name logs nothing.
        if (expected == null)
            Assert.Equal(new[] { $"Refused path {name}: it would leave the folder /root" }, _log.Errors);
        else
            Assert.Empty(_log.Errors);
    }

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("The quick brown fox jumps over the lazy dog", "9e107d9d372bb6826bd81d3542a419d6")]
    [InlineData("?", "d1457b72c3fb323a2671125aef3eab5d")]
    [InlineData("é", "d1457b72c3fb323a2671125aef3eab5d")]   // outside ASCII hashes as "?"
    [InlineData("a版b", "0166d849f21a9d699d896ea2a79a375f")]
    public void Md5Texts(string text, string md5)
    {
        // The text is turned into ASCII before hashing, so different texts can share a hash: "é"
        // gives the same one as "?".
        Assert.Equal(md5, GameUtility.GetMD5(text));
        // The comparison with the byte version covers plain ASCII texts, where the conversion
        // loses nothing.
        if (text.All(char.IsAscii))
            Assert.Equal(md5, GameUtility.GetBytesMD5(Encoding.ASCII.GetBytes(text)));
    }

    [Fact]
    public void FileMd5_MatchesBytesMd5_MissingFileIsEmpty()
    {
        var bytes = new byte[300_000];
        // The fixed seed gives the same bytes on every run, so a failure can be repeated.
        new Random(7).NextBytes(bytes);
        var file = _dir["big.bin"];
        File.WriteAllBytes(file, bytes);

        Assert.Equal(GameUtility.GetBytesMD5(bytes), GameUtility.GetFileMD5(file));
        // The library's own hash serves as an independent check, as the two helpers could agree
        // and both be wrong.
        Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes)), GameUtility.GetFileMD5(file));
        // A missing file gives an empty text, which differs from the hash of empty content checked
        // next.
        Assert.Equal("", GameUtility.GetFileMD5(_dir["missing.bin"]));
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", GameUtility.GetBytesMD5(Array.Empty<byte>()));
    }
}
