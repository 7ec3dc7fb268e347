/*
 * Tries file operations from Lua against a temporary set of app folders with a forbidden folder
 * beside them. The constructor lays out the files, the links and the Lua globals that the call
 * strings use, and xUnit repeats it for each test case, so changes made by one row do not reach
 * the next. The tests run a call through m_env, then compare its answer, the captured error lines
 * and the state of the outside folder. The last test calls the same utility from C#, where full
 * paths must keep working.
 */
using Engine;
using Host.Tests.Core;
using nkorvu;
using Scripting;

namespace Host.Tests.Sandbox;

/// <summary>
/// The file roads scripts have, tried from Lua with paths that leave the app's folders: each is
/// refused with the operation's failure line and touches nothing outside.
/// </summary>
public sealed class ScriptFileConfinementTests : IDisposable
{
    private readonly AppFolders m_folders = AppFolders.CreateTemporary("confine");
    private readonly string m_outside;
    private readonly GameLoop m_loop;
    private readonly LuaEnv m_env;
    private readonly LogCapture m_log = new();

    public ScriptFileConfinementTests()
    {
        m_loop = GameLoop.CreateHeadless(m_folders);
        // The outside folder shares its parent with the persistent one, so deleting that parent in
        // Dispose removes the whole layout.
        string root = Path.GetDirectoryName(m_folders.Persistent)!;
        m_outside = Path.Combine(root, "outside");
        Directory.CreateDirectory(m_outside);
        File.WriteAllText(Path.Combine(m_outside, "secret.txt"), "secret");
        File.WriteAllText(Path.Combine(m_outside, "secret.json"), "{\"a\":1}");
        // A folder whose name starts like the persistent one.
        Directory.CreateDirectory(m_folders.Persistent + "x");
        // Catches a check that compares only the start of the text: this path begins with the
        // persistent folder's path but does not lie in it.
        File.WriteAllText(Path.Combine(m_folders.Persistent + "x", "secret.txt"), "secret");
        // The links give paths that look inside the persistent folder and lead outside once
        // resolved, for a whole folder and for single files.
        Directory.CreateSymbolicLink(Path.Combine(m_folders.Persistent, "out"), m_outside);
        File.CreateSymbolicLink(Path.Combine(m_folders.Persistent, "secret.txt"), Path.Combine(m_outside, "secret.txt"));
        File.CreateSymbolicLink(Path.Combine(m_folders.Persistent, "secret.json"), Path.Combine(m_outside, "secret.json"));
        File.WriteAllText(Path.Combine(m_folders.Streaming, "shipped.txt"), "shipped");
        File.WriteAllText(Path.Combine(m_folders.Persistent, "mine.txt"), "mine");
        m_env = new LuaEnv();
        // Globals used by the call strings in the tables: P, S and T are the app's folders, O is
        // the forbidden one, and G and J are the utilities under test.
        m_env.SetGlobal("P", m_folders.Persistent);
        m_env.SetGlobal("S", m_folders.Streaming);
        m_env.SetGlobal("T", m_folders.Temporary);
        m_env.SetGlobal("O", m_outside);
        m_env.DoString("G = CS.nkorvu.GameUtility; J = require('rapidjson')");
    }

    public void Dispose()
    {
        m_env.Dispose();
        m_log.Dispose();
        m_loop.Dispose();
        // The folders go last, after the Lua environment and the loop that work with them have
        // been disposed.
        Directory.Delete(Path.GetDirectoryName(m_folders.Persistent)!, true);
    }

    /// <summary>
    /// Sorted because the file system promises no order. Only file names are listed, so changed
    /// contents and new empty folders need checks of their own.
    /// </summary>
    private string[] OutsideFiles() => Directory.GetFiles(m_outside, "*", SearchOption.AllDirectories).Select(Path.GetFileName).Order().ToArray()!;

    /// <summary>
    /// The rows cover absolute and relative paths, "..", links to a folder and to a file, and the
    /// folder with the similar name. Copy and rename are tried with either end outside. Writing to
    /// S is refused too, although reading from it is allowed.
    /// </summary>
    public static TheoryData<string, string, string> Refused => new()
    {
        // call, its failure answer, the start of its failure line
        { "G.SafeReadAllText('/etc/passwd')", "nil", "SafeReadAllText failed! path = /etc/passwd" },
        { "G.SafeReadAllBytes('/proc/self/environ')", "nil", "SafeReadAllBytes failed! path = /proc/self/environ" },
        { "G.SafeReadAllLines(O .. '/secret.txt')", "nil", "SafeReadAllLines failed!" },
        { "G.SafeReadAllText(P .. '/../outside/secret.txt')", "nil", "SafeReadAllText failed!" },
        { "G.SafeReadAllText(P .. '/out/secret.txt')", "nil", "SafeReadAllText failed!" },
        { "G.SafeReadAllText(P .. '/secret.txt')", "nil", "SafeReadAllText failed!" },
        { "G.SafeReadAllText(P .. 'x/secret.txt')", "nil", "SafeReadAllText failed!" },
        { "G.SafeWriteAllText(O .. '/new.txt', 'x')", "false", "SafeWriteAllText failed!" },
        { "G.SafeWriteAllText('relative-new.txt', 'x')", "false", "SafeWriteAllText failed!" },
        { "G.SafeWriteAllBytes(P .. '/out/new.txt', 'x')", "false", "SafeWriteAllBytes failed!" },
        { "G.SafeWriteAllLines(P .. 'x/new.txt', {'x'})", "false", "SafeWriteAllLines failed!" },
        { "G.SafeWriteAllText(P .. '/secret.txt', 'changed')", "false", "SafeWriteAllText failed!" },
        { "G.SafeWriteAllText(S .. '/shipped.txt', 'changed')", "false", "SafeWriteAllText failed!" },
        { "G.SafeDeleteFile(O .. '/secret.txt')", "false", "SafeDeleteFile failed!" },
        { "G.SafeDeleteFile(P .. '/out/secret.txt')", "false", "SafeDeleteFile failed!" },
        { "G.SafeDeleteDir(O)", "false", "SafeDeleteDir failed!" },
        { "G.SafeClearDir(P .. '/out')", "false", "SafeClearDir failed!" },
        { "G.SafeCopyFile(O .. '/secret.txt', P .. '/copy.txt')", "false", "SafeCopyFile failed!" },
        { "G.SafeCopyFile(P .. '/mine.txt', O .. '/copy.txt')", "false", "SafeCopyFile failed!" },
        { "G.SafeRenameFile(O .. '/secret.txt', P .. '/stolen.txt')", "false", "SafeRenameFile failed!" },
        { "G.SafeRenameFile(P .. '/mine.txt', P .. '/out/mine.txt')", "false", "SafeRenameFile failed!" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_path_outside_the_app_folders_is_refused(string call, string answer, string line)
    {
        string[] before = OutsideFiles();
        // tostring turns nil and false into text, so one string column can hold either answer.
        Assert.Equal(answer, m_env.DoString($"return tostring({call})")[0]);
        Assert.Contains(m_log.Errors, e => e.StartsWith(line));
        Assert.Equal(before, OutsideFiles());
        // The list of names would not reveal an overwritten file, so the contents are read as
        // well; mine.txt shows that a refused rename left its source in place.
        Assert.Equal("secret", File.ReadAllText(Path.Combine(m_outside, "secret.txt")));
        Assert.Equal("mine", File.ReadAllText(Path.Combine(m_folders.Persistent, "mine.txt")));
    }

    [Theory]
    [InlineData("G.GetAllFilesInFolder(O)")]
    [InlineData("G.GetAllDirsInFolder(P .. '/out')")]
    [InlineData("G.GetFileMD5('/etc/passwd')")]
    [InlineData("G.CheckDirAndCreateWhenNeeded(O .. '/made')")]
    [InlineData("J.load(P .. '/secret.json')")]
    [InlineData("J.load(O .. '/secret.json')")]
    [InlineData("J.dump({a = 1}, P .. '/out/dumped.json')")]
    public void A_throwing_road_outside_the_folders_is_a_Lua_error(string call)
    {
        string[] before = OutsideFiles();
        var e = Assert.Throws<LuaScriptException>(() => m_env.DoString(call));
        // Requiring this word keeps an unrelated failure, such as a missing file, from passing as
        // a refusal.
        Assert.Contains("outside", e.Message);
        Assert.Equal(before, OutsideFiles());
        // OutsideFiles lists files only and would miss an empty folder made by
        // CheckDirAndCreateWhenNeeded.
        Assert.False(Directory.Exists(Path.Combine(m_outside, "made")));
    }

    [Fact]
    public void A_cache_folder_outside_cannot_be_added_and_so_cannot_be_cleared()
    {
        // AddCache must refuse by logging and not by raising an error, because the chunk has to go
        // on to ClearCache for the test to mean anything.
        m_env.DoString("local C = CS.AssetBundles.CachingHelper C.AddCache(O) C.ClearCache()");
        Assert.Contains(m_log.Errors, e => e.Contains("outside the app's writable folders"));
        Assert.Equal("secret", File.ReadAllText(Path.Combine(m_outside, "secret.txt")));
    }

    [Theory]
    [InlineData("G.SafeReadAllText(P .. '/mine.txt')", "mine")]
    [InlineData("G.SafeReadAllText(S .. '/shipped.txt')", "shipped")]
    [InlineData("tostring(G.SafeWriteAllText(P .. '/sub/new.txt', 'x')) .. G.SafeReadAllText(P .. '/sub/new.txt')", "truex")]
    [InlineData("tostring(G.SafeWriteAllText(T .. '/t.txt', 'y')) .. G.SafeReadAllText(T .. '/t.txt')", "truey")]
    [InlineData("tostring(G.SafeCopyFile(S .. '/shipped.txt', P .. '/copy.txt')) .. G.SafeReadAllText(P .. '/copy.txt')", "trueshipped")]
    [InlineData("tostring(J.dump({a = 1}, P .. '/d.json')) .. J.load(P .. '/d.json').a", "true1")]
    public void Paths_inside_the_folders_work_as_before(string call, string expected)
    {
        // Joined results show both steps at once: "truex" is a write that returned true and the
        // "x" read back. The folder sub does not exist beforehand, so that write has to create it.
        Assert.Equal(expected, m_env.DoString($"return {call}")[0]);
        Assert.Empty(m_log.Errors);
    }

    [Fact]
    public void The_hosts_own_callers_keep_full_paths()
    {
        // The limit applies to calls from scripts only. A check that refused these paths to C#
        // callers as well would fail here.
        Assert.Equal("secret", GameUtility.SafeReadAllText(Path.Combine(m_outside, "secret.txt")));
        Assert.True(GameUtility.SafeWriteAllText(Path.Combine(m_outside, "host.txt"), "h"));
        Assert.Empty(m_log.Errors);
    }
}
