/*
 * Checks integers kept through PlayerPrefsSafe, which stores each as signed text in the
 * preferences file and hands it back as a SafeInt. A test writes with SetInt, may alter the file
 * or the stored text, and reads again with GetInt. The constructor gives the test an empty data
 * folder and collects logged warnings, so a test can tell a silent default from a rejected value.
 * Data folder, preferences and log are static state shared with other tests.
 */
using System.Reflection;
using Blockyard.Engine;

namespace Blockyard.Game.Tests.Persistence;

public sealed class PrefsSafeTests : IDisposable
{
    private readonly string _dir;
    private readonly List<string> _warnings = new();

    /// <summary>
    /// The handler is attached after the first load, so only warnings raised by the test body are
    /// counted.
    /// </summary>
    public PrefsSafeTests()
    {
        Log.ConsoleEnabled = false;
        _dir = UseNewDataFolder();
        Log.Written += OnLog;
    }

    private string PrefsFile => Path.Combine(_dir, Prefs.FileName);

    /// <summary>
    /// The path has to change before Prefs.Load, which then drops the values held in memory and
    /// reads from the new folder.
    /// </summary>
    private static string UseNewDataFolder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "blockyard-safe-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        DataFolder.Path = dir;
        Prefs.Load();
        return dir;
    }

    private void OnLog(LogLevel level, string message)
    {
        if (level == LogLevel.Warning) _warnings.Add(message);
    }

    public void Dispose()
    {
        // The event is static and would otherwise keep calling this finished instance.
        Log.Written -= OnLog;
        Directory.Delete(_dir, recursive: true);
    }

    [Theory]
    [InlineData(500)]
    [InlineData(0)]
    [InlineData(-3)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void A_value_reads_back_after_a_reload(int value)
    {
        PlayerPrefsSafe.SetInt("plCoins", value);
        Prefs.Load();
        Assert.Equal(value, (int)PlayerPrefsSafe.GetInt("plCoins"));
        // The default of 42 must lose to a stored value, even when that value is 0.
        Assert.Equal(value, (int)PlayerPrefsSafe.GetInt("plCoins", 42));
        Assert.Empty(_warnings);
    }

    [Fact]
    public void A_missing_key_reads_as_its_default()
    {
        Assert.Equal(0, (int)PlayerPrefsSafe.GetInt("mission"));
        Assert.Equal(7, (int)PlayerPrefsSafe.GetInt("mission", 7));
        Assert.False(PlayerPrefsSafe.HasKey("mission"));
        Assert.Empty(_warnings);
    }

    [Fact]
    public void A_value_edited_in_the_file_reads_as_missing_and_is_logged_once_per_key()
    {
        PlayerPrefsSafe.SetInt("lvlComplete3", 2);
        PlayerPrefsSafe.SetInt("buyMech_0", 1);
        PlayerPrefsSafe.SetInt("modeGame", 1);
        // The number stands before the bar, so "2|" becomes "99|" while the signature after it
        // stays and no longer fits. This also spoils modeGame, which is never read and so adds no
        // warning.
        File.WriteAllText(PrefsFile, File.ReadAllText(PrefsFile).Replace("\"2|", "\"99|").Replace("\"1|", "\"5|"));
        Prefs.Load();

        Assert.Equal(0, (int)PlayerPrefsSafe.GetInt("lvlComplete3"));
        Assert.Equal(0, (int)PlayerPrefsSafe.GetInt("lvlComplete3"));
        Assert.Equal(-1, (int)PlayerPrefsSafe.GetInt("buyMech_0", -1));
        Assert.Equal(2, _warnings.Count);
        Assert.Contains("\"lvlComplete3\"", _warnings[0]);
        Assert.Contains("\"buyMech_0\"", _warnings[1]);

        // A fresh write signs the value again and makes the key readable.
        PlayerPrefsSafe.SetInt("lvlComplete3", 4);
        Assert.Equal(4, (int)PlayerPrefsSafe.GetInt("lvlComplete3"));
    }

    [Fact]
    public void A_signed_value_copied_to_another_key_or_install_reads_as_missing()
    {
        PlayerPrefsSafe.SetInt("mission", 9);
        string signed = Prefs.GetString("mission");
        // The text is valid for "mission" only, because the key counts towards the signature.
        Prefs.SetString("mission2", signed);
        Assert.Equal(0, (int)PlayerPrefsSafe.GetInt("mission2"));

        string other = UseNewDataFolder();
        try
        {
            PlayerPrefsSafe.SetInt("mission", 9);
            // Same key and number, yet the text differs between two data folders.
            Assert.NotEqual(signed, Prefs.GetString("mission"));
            Prefs.SetString("mission", signed);
            Assert.Equal(0, (int)PlayerPrefsSafe.GetInt("mission"));
        }
        finally
        {
            Directory.Delete(other, recursive: true);
            DataFolder.Path = _dir;
        }
    }

    [Fact]
    public void A_safe_int_works_like_an_int_and_does_not_hold_the_plain_number()
    {
        SafeInt coins = PlayerPrefsSafe.GetInt("plCoins", 500);
        coins -= 120;
        coins++;
        Assert.True(coins == 381 && 381 == coins && coins > 380 && coins <= 381);
        Assert.Equal(762, (int)(coins * 2));
        Assert.Equal(new SafeInt(381), coins);
        Assert.Equal("381", coins.ToString());
        Assert.Equal("381 fps", string.Format("{0:0.} fps", coins));

        var fields = typeof(SafeInt).GetFields(BindingFlags.Instance | BindingFlags.NonPublic);
        // The cast unboxes, so each private field must be an int; none may equal 381.
        Assert.DoesNotContain(fields, f => (int)f.GetValue(coins)! == 381);
    }
}
