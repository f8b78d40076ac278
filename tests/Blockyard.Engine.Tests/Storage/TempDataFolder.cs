/*
 * Points the process-wide DataFolder at a uniquely named temporary folder and reloads Prefs, so
 * nothing carries over from an earlier test; Dispose clears the write hook, in case a test left it
 * set, and deletes the folder.
 */
namespace Blockyard.Engine.Tests.Storage;

/// <summary>A throw-away data folder for one test; the preference store reads it afresh.</summary>
public sealed class TempDataFolder : IDisposable
{
    public TempDataFolder()
    {
        Log.ConsoleEnabled = false;
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "blockyard-data-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
        DataFolder.Path = Path;
        Prefs.Load();
    }

    public string Path { get; }
    public string PrefsFile => System.IO.Path.Combine(Path, Prefs.FileName);

    public void Dispose()
    {
        AtomicFile.BeforeReplace = null;
        Directory.Delete(Path, recursive: true);
    }
}
