/*
 * Checks that preferences survive reloads, interrupted writes and damaged or unusable files
 * without losing what the player had. Each test makes a TempDataFolder first, which points the
 * store at an empty folder, then sets values or plants a file, and calls Prefs.Load to read the
 * disk again as a new start would. Every Set call writes through to the file unless the store has
 * refused to write. Failures are provoked through AtomicFile.BeforeReplace, a hook shared by the
 * whole process that runs just before the finished file takes its place.
 */
namespace Blockyard.Engine.Tests.Storage;

public class PrefsTests
{
    [Fact]
    public void Values_survive_a_reload_and_missing_or_other_kinds_read_as_defaults()
    {
        using var data = new TempDataFolder();
        Prefs.SetInt("plCoins", 500);
        Prefs.SetFloat("volumeAudio", 0.25f);
        // Standard JSON has no number for NaN, so this value shows that the store can write and
        // read it all the same.
        Prefs.SetFloat("odd", float.NaN);
        Prefs.SetString("instDate", "23.12.26 \"quoted\" ёлка");
        Prefs.Load();
        Assert.Equal(500, Prefs.GetInt("plCoins"));
        Assert.Equal(0.25f, Prefs.GetFloat("volumeAudio"));
        Assert.True(float.IsNaN(Prefs.GetFloat("odd")));
        Assert.Equal("23.12.26 \"quoted\" ёлка", Prefs.GetString("instDate"));
        Assert.Equal((0, 0f, ""), (Prefs.GetInt("none"), Prefs.GetFloat("none"), Prefs.GetString("none")));
        // The entry exists but holds a float, so reading it as an int gives the caller's default
        // of 7 and not a converted 0.
        Assert.Equal(7, Prefs.GetInt("volumeAudio", 7));
    }

    [Fact]
    public void A_write_interrupted_before_the_rename_leaves_the_previous_file_whole()
    {
        using var data = new TempDataFolder();
        Prefs.SetInt("plCoins", 500);
        string before = File.ReadAllText(data.PrefsFile);

        AtomicFile.BeforeReplace = _ => throw new IOException("power cut");
        // The hook's exception does not come out of SetInt, whereas AtomicFile itself passes it
        // on, as the next test shows.
        Prefs.SetInt("plCoins", 9999);
        AtomicFile.BeforeReplace = null;

        Assert.Equal(before, File.ReadAllText(data.PrefsFile));
        // The preference file is the only one left, so the temporary file of the failed write was
        // removed too.
        Assert.Equal([Prefs.FileName], Directory.GetFiles(data.Path).Select(Path.GetFileName));
        Prefs.Load();
        Assert.Equal(500, Prefs.GetInt("plCoins"));
    }

    [Fact]
    public void An_interrupted_first_write_leaves_no_file_at_all()
    {
        using var data = new TempDataFolder();
        string target = Path.Combine(data.Path, "SavedMashines", "car");
        AtomicFile.BeforeReplace = _ => throw new IOException("power cut");
        Assert.Throws<IOException>(() => AtomicFile.WriteAllText(target, "{}"));
        // The test never creates this subfolder, and listing a missing one would throw, so the
        // write must have created it before it failed.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(target)!));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    public void An_unreadable_file_is_kept_aside_before_it_is_rewritten(string broken)
    {
        using var data = new TempDataFolder();
        File.WriteAllText(data.PrefsFile, broken);
        Prefs.Load();
        Prefs.SetInt("firstStart", 1);
        var kept = Directory.GetFiles(data.Path, Prefs.FileName + ".unreadable-*");
        Assert.Equal(broken, File.ReadAllText(Assert.Single(kept)));
        Prefs.Load();
        Assert.Equal(1, Prefs.GetInt("firstStart"));
    }

    [Fact]
    public void A_malformed_entry_is_skipped_and_the_rest_is_read()
    {
        using var data = new TempDataFolder();
        // Entry "a" has a number where its type letter belongs and "c" is not an object, so both
        // read as 0; only "b" is well formed.
        File.WriteAllText(data.PrefsFile, """{ "a": { "t": 5, "v": 1 }, "b": { "t": "i", "v": 2 }, "c": 3 }""");
        Prefs.Load();
        Assert.Equal((0, 2, 0), (Prefs.GetInt("a"), Prefs.GetInt("b"), Prefs.GetInt("c")));

        // The entries it did not understand are the player's too: a later write keeps them as they were.
        Prefs.SetInt("d", 4);
        string text = File.ReadAllText(data.PrefsFile);
        Assert.Contains("\"a\"", text);
        Assert.Contains("\"c\"", text);
        Prefs.Load();
        Assert.Equal((2, 4), (Prefs.GetInt("b"), Prefs.GetInt("d")));
    }

    [Fact]
    public void A_file_path_that_names_a_folder_is_refused_with_a_clear_error()
    {
        using var data = new TempDataFolder();
        var e = Assert.Throws<IOException>(() => AtomicFile.WriteAllText(data.Path, "x"));
        Assert.Contains("folder", e.Message);
        // The root is a folder with no file name at all, a separate edge case for code that splits
        // a path into folder and name.
        Assert.Throws<IOException>(() => AtomicFile.WriteAllText("/", "x"));
    }

    [Theory]
    [InlineData("pipe")]
    [InlineData("folder")]
    [InlineData("too large")]
    [InlineData("dangling link")]
    public void A_file_that_cannot_be_read_is_never_written_over(string kind)
    {
        using var data = new TempDataFolder();
        // Ten bytes over the bound is enough for the read to be refused.
        byte[] big = new byte[(int)Prefs.MaxFileBytes + 10];
        switch (kind)
        {
            case "pipe": System.Diagnostics.Process.Start("mkfifo", data.PrefsFile)!.WaitForExit(); break;
            case "folder": Directory.CreateDirectory(data.PrefsFile); break;
            case "too large": File.WriteAllBytes(data.PrefsFile, big); break;
            default: File.CreateSymbolicLink(data.PrefsFile, Path.Combine(data.Path, "gone")); break;
        }
        var lines = new List<string>();
        void OnLog(LogLevel level, string line) => lines.Add(line);
        // Listening starts before Load, so a message is caught whether it comes from loading or
        // from the first write. The finally block detaches the handler because the event outlives
        // the test.
        Log.Written += OnLog;
        try
        {
            Prefs.Load();
            Prefs.SetInt("plCoins", 5);
            Prefs.SetString("language", "RU");
        }
        finally { Log.Written -= OnLog; }

        Assert.NotNull(Prefs.NotWrittenReason);
        // Values set in this run can still be read from memory even though nothing reaches the
        // disk.
        Assert.Equal(5, Prefs.GetInt("plCoins"));
        Assert.Contains(lines, l => l.Contains(data.PrefsFile) && l.Contains("no preferences are written"));
        // Links are not followed, since the dangling one would otherwise be judged by its missing
        // target.
        var kindNow = SafeFile.KindOf(data.PrefsFile, followLinks: false);
        Assert.Equal(kind switch { "pipe" => FileKind.Other, "folder" => FileKind.Folder, "too large" => FileKind.Regular, _ => FileKind.Link }, kindNow);
        if (kind == "too large") Assert.Equal(big.Length, new FileInfo(data.PrefsFile).Length);
        // No temporary file or set-aside copy may appear either: the folder stays as it was found.
        Assert.DoesNotContain(Directory.EnumerateFileSystemEntries(data.Path), e => e.EndsWith(".tmp", StringComparison.Ordinal) || e.Contains(".unreadable-"));
    }
}
