using System.Security;
using System.Text;
using Blockyard.Engine;
using Loc = Blockyard.Game.Localization;

namespace Blockyard.Game.Tests.Localization;

/// <summary>
/// A fresh headless runtime, a temporary data folder for the preferences and a clean text store for one
/// test; everything is put back at the end.
/// </summary>
public sealed class LocalizationFixture : IDisposable
{
    private readonly string _dataDir;
    private readonly Func<string?> _oldSource;
    private readonly Action<LogLevel, string> _onLog;

    public LocalizationFixture()
    {
        Log.ConsoleEnabled = false;
        _dataDir = Path.Combine(Path.GetTempPath(), "blockyard-loc-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dataDir);
        DataFolder.Path = _dataDir;
        Prefs.Load();
        _oldSource = LocalizationText.Source;
        LocalizationText.Reset();
        Loc.localization = null;
        _onLog = (level, line) => { lock (Lines) Lines.Add((level, line)); };
        Log.Written += _onLog;
        Runtime = new Runtime(new HeadlessPlatform(), new RuntimeOptions { ThrowOnCallbackError = true });
    }

    public Runtime Runtime { get; }

    /// <summary>Every line logged during the test.</summary>
    public List<(LogLevel Level, string Text)> Lines { get; } = new();

    /// <summary>How often the table's text was asked for.</summary>
    public int Reads { get; private set; }

    /// <summary>Serves the given text as the table (null: the table is missing).</summary>
    public void UseTable(string? xml)
    {
        LocalizationText.Source = () => { Reads++; return xml; };
        LocalizationText.Reset();
    }

    /// <summary>A table in the shipped layout from (key, EN, RU) rows; a null text leaves that element out.</summary>
    public static string Table(params (string Key, string? En, string? Ru)[] rows)
    {
        var sb = new StringBuilder("<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<Root>\n  <Table>\n");
        foreach (var (key, en, ru) in rows)
        {
            sb.Append("    <TextKey name=\"").Append(SecurityElement.Escape(key)).Append("\">");
            if (en != null) sb.Append("<EN>").Append(SecurityElement.Escape(en)).Append("</EN>");
            if (ru != null) sb.Append("<RU>").Append(SecurityElement.Escape(ru)).Append("</RU>");
            sb.Append("</TextKey>\n");
        }
        return sb.Append("  </Table>\n</Root>\n").ToString();
    }

    /// <summary>Every key the localization arrays read, each text being its language code, a colon and the key.</summary>
    public static string TableOfArrayKeys()
        => Table(ArrayKeys().Distinct().Select(k => (k, (string?)("EN:" + k), (string?)("RU:" + k))).ToArray());

    public static IEnumerable<string> ArrayKeys()
        => new[]
        {
            Loc.KeysInfoPnlGame, Loc.KeysMission, Loc.KeysSetting,
            Loc.KeysShop, Loc.KeysExit, Loc.KeysSaveLoad,
            Loc.KeysTraining, Loc.KeysEditBlock, Loc.KeysTask,
            Loc.KeysLevelCompleted, [Loc.KeySetBlockInfo],
        }.SelectMany(k => k);

    public void Dispose()
    {
        Runtime.Dispose();
        Log.Written -= _onLog;
        LocalizationText.Source = _oldSource;
        LocalizationText.Reset();
        Loc.localization = null;
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
    }
}
