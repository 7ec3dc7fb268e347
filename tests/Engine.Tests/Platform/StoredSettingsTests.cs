/*
 * Exercises the static StoredSettings store through a headless game loop, where disposing the loop
 * and creating another on the same folders stands for ending the program and starting it again.
 * The constructor makes temporary folders and a loop for each test, and NewRun swaps in a fresh
 * loop while the folders stay. Tests set values, cross a run boundary with or without an explicit
 * save, then read back. Dispose ends the last run before its folders are deleted.
 */
namespace Engine.Tests.Platform;

public sealed class StoredSettingsTests : IDisposable
{
    private readonly AppFolders _folders = AppFolders.CreateTemporary("settings-test");
    private GameLoop _loop;

    public StoredSettingsTests() => _loop = GameLoop.CreateHeadless(_folders);

    public void Dispose()
    {
        _loop?.Dispose();
        // Ending a run can still write settings, so the loop goes first. Deleting the parent of
        // Persistent removes the temporary tree and not just that one folder.
        Directory.Delete(Path.GetDirectoryName(_folders.Persistent)!, true);
    }

    /// <summary>
    /// The old loop must end before the new one starts, so that its pending settings are on disk
    /// when the next run reads the same folder.
    /// </summary>
    private void NewRun()
    {
        _loop.Dispose();
        _loop = GameLoop.CreateHeadless(_folders);
    }

    [Fact]
    public void Values_of_each_kind_survive_a_new_run_after_save()
    {
        StoredSettings.SetInt("count", 42);
        StoredSettings.SetFloat("volume", 0.7f);
        StoredSettings.SetString("name", "帳號 \"quoted\" \\ path");
        StoredSettings.Save();
        NewRun();
        Assert.Equal(42, StoredSettings.GetInt("count"));
        Assert.Equal(0.7f, StoredSettings.GetFloat("volume"));
        Assert.Equal("帳號 \"quoted\" \\ path", StoredSettings.GetString("name"));
    }

    [Fact]
    public void Missing_keys_and_other_kinds_read_as_the_default()
    {
        StoredSettings.SetString("k", "text");
        // The key exists but holds a string, so the int read gives the caller's default of 7 and
        // attempts no conversion.
        Assert.Equal(7, StoredSettings.GetInt("k", 7));
        Assert.Equal(1.5f, StoredSettings.GetFloat("missing", 1.5f));
        Assert.Equal("d", StoredSettings.GetString("missing", "d"));
        // Setting an int under the same key replaces the string, so the string read below falls
        // back to "none" while the key still exists.
        StoredSettings.SetInt("k", 3);
        Assert.Equal("none", StoredSettings.GetString("k", "none"));
        Assert.True(StoredSettings.HasKey("k"));
        StoredSettings.DeleteKey("k");
        Assert.False(StoredSettings.HasKey("k"));
    }

    [Fact]
    public void Unsaved_changes_are_written_when_the_run_ends()
    {
        StoredSettings.SetInt("late", 5);
        // There was no Save, so 5 can reach the next run only through the write made when the loop
        // is disposed.
        NewRun();
        Assert.Equal(5, StoredSettings.GetInt("late"));
    }

    [Fact]
    public void A_save_replaces_the_file_whole_and_leaves_no_temporary_file()
    {
        StoredSettings.SetInt("a", 1);
        StoredSettings.Save();
        StoredSettings.DeleteAll();
        StoredSettings.SetInt("b", 2);
        StoredSettings.Save();
        // Compares the complete folder listing, so a leftover temporary file would fail here.
        Assert.Equal(new[] { StoredSettings.FileName }, Directory.GetFiles(_folders.Persistent).Select(Path.GetFileName));
        NewRun();
        Assert.Equal(new[] { "b" }, StoredSettings.Keys());
    }

    [Fact]
    public void A_damaged_file_is_logged_and_the_store_starts_empty()
    {
        StoredSettings.SetInt("a", 1);
        StoredSettings.Save();
        // The run is ended before the file is damaged, or its closing write could replace the
        // broken text.
        _loop.Dispose();
        File.WriteAllText(Path.Combine(_folders.Persistent, StoredSettings.FileName), "{ not json");
        _loop = GameLoop.CreateHeadless(_folders);
        var log = new TestSupport.LogCapture();
        // The capture begins after the loop was created, so the message expected below has to come
        // from this first read.
        using (log) Assert.Equal(-1, StoredSettings.GetInt("a", -1));
        Assert.Contains(log.All, l => l.Contains("could not be read"));
        StoredSettings.SetInt("a", 2);
        StoredSettings.Save();
        NewRun();
        Assert.Equal(2, StoredSettings.GetInt("a"));
    }

    [Fact]
    public void Another_persistent_folder_has_its_own_store()
    {
        StoredSettings.SetInt("a", 1);
        var other = AppFolders.CreateTemporary("settings-other");
        try
        {
            // Nothing was saved by hand: ending this run writes "a" to the first folder, where it
            // is found again after the visit to the other one.
            _loop.Dispose();
            _loop = GameLoop.CreateHeadless(other);
            Assert.False(StoredSettings.HasKey("a"));
            NewRunIn(_folders);
            Assert.Equal(1, StoredSettings.GetInt("a"));
        }
        finally { Directory.Delete(Path.GetDirectoryName(other.Persistent)!, true); }

        void NewRunIn(AppFolders f) { _loop.Dispose(); _loop = GameLoop.CreateHeadless(f); }
    }

    [Fact]
    public void Non_finite_floats_are_refused()
    {
        // The refused value must leave no trace, so the key is still absent after the exception.
        Assert.Throws<ArgumentOutOfRangeException>(() => StoredSettings.SetFloat("f", float.NaN));
        Assert.False(StoredSettings.HasKey("f"));
    }
}
