/*
 * Gives tests a uniquely named folder on disk, with an indexer that turns relative names into full
 * paths and a Write that creates missing parent folders first.
 */
namespace Host.Tests.Core;

/// <summary>A fresh folder under the system temp folder, removed on dispose.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        // The Path property hides the System.IO class of that name here, hence the full
        // qualification.
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "core-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string this[string relative] => System.IO.Path.Combine(Path, relative);

    public string Write(string relative, string text)
    {
        var full = this[relative];
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return full;
    }

    public void Dispose()
    {
        // A file still in use must not fail a finished test, so these two errors are swallowed and
        // the folder may remain.
        try { Directory.Delete(Path, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
