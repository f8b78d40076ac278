using System.Xml;
using Blockyard.Engine;

namespace Blockyard.Game;

/// <summary>
/// The text table of the whole program: every interface text of the current language by key, parsed from the
/// content "Language/LocalizationText". Only one language is held at a time; a change of language reloads it.
/// </summary>
public static class LocalizationText
{
    /// <summary>Resource path of the text table.</summary>
    public const string ResourcePath = "Language/LocalizationText";

    private static readonly Dictionary<string, string> _content = new(StringComparer.Ordinal);
    private static string _language = "EN";

    // Set once the table has been read for the current language, so a missing or broken table is reported
    // once and not re-read by every look-up.
    private static bool s_attempted;

    /// <summary>Where the table's text comes from; tests hand in their own.</summary>
    internal static Func<string?> Source { get; set; } = () => Assets.LoadText(ResourcePath);

    /// <summary>The current language code ("EN", "RU"); setting another code reloads the table.</summary>
    public static string Language
    {
        get => _language;
        set => SetLanguage(value);
    }

    public static string GetLanguage() => _language;

    public static void SetLanguage(string language)
    {
        if (language == _language) return;
        _language = language;
        CreateContent();
    }

    /// <summary>The texts of the current language, loaded on first use.</summary>
    public static IReadOnlyDictionary<string, string> Content => GetContent();

    public static IReadOnlyDictionary<string, string> GetContent()
    {
        if (_content.Count == 0 && !s_attempted) CreateContent();
        return _content;
    }

    /// <summary>The text for a key in the current language; a missing or empty one shows the key instead.</summary>
    public static string GetText(string key)
    {
        var content = GetContent();
        if (content.TryGetValue(key, out var text) && !string.IsNullOrEmpty(text)) return text;
        return key + "[" + _language + "] No Text defined";
    }

    /// <summary>How messages name the table: its file ("content/Language/LocalizationText.xml") when there is one.</summary>
    private static string TableName
        => Assets.FindFile(ResourcePath, [".xml"]) is { } file ? Assets.DisplayName(file) : $"\"{ResourcePath}\"";

    /// <summary>Reads the whole table again for the current language.</summary>
    public static void CreateContent()
    {
        s_attempted = true;
        _content.Clear();
        string? xml = Source();
        if (xml == null)
        {
            Log.Error($"Localization: the text table {TableName} is missing or cannot be read; every text shows its key instead.");
            return;
        }
        var doc = new XmlDocument { XmlResolver = null };
        try
        {
            using var reader = XmlReader.Create(new StringReader(xml),
                new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null });
            doc.Load(reader);
        }
        catch (XmlException e)
        {
            Log.Error($"Localization: the text table {TableName} is not valid XML ({e.Message}); every text shows its key instead.");
            return;
        }
        // The table is the first child of the document's second node (the first is the XML declaration).
        if (doc.ChildNodes.Count < 2 || doc.ChildNodes[1]!.ChildNodes.Count < 1)
        {
            Log.Error($"Localization: the text table {TableName} needs an XML declaration, then a root element whose first child is the table; every text shows its key instead.");
            return;
        }
        AddContent(doc.ChildNodes[1]!.ChildNodes[0]!);
    }

    /// <summary>Adds every "TextKey" entry under <paramref name="xNode"/> in the current language.</summary>
    public static void AddContent(XmlNode xNode)
    {
        foreach (XmlNode entry in xNode.ChildNodes)
        {
            if (entry is not XmlElement element || element.LocalName != "TextKey") continue;
            string key = element.GetAttribute("name");
            if (key.Length == 0)
            {
                Log.Warn($"Localization: a \"TextKey\" entry without a \"name\" is skipped ({Describe(element)}).");
                continue;
            }
            foreach (XmlNode child in element.ChildNodes)
            {
                if (child.NodeType != XmlNodeType.Element || child.LocalName != _language) continue;
                string text = child.InnerText;
                if (_content.Remove(key))
                {
                    Log.Warn($"Localization: the key \"{key}\" has more than one [{_language}] text.");
                    _content.Add(key, key + " has been found multiple times in the XML allowed only once!");
                }
                else
                {
                    if (string.IsNullOrEmpty(text)) text = "No Text for " + key + " found";
                    _content.Add(key, text);
                }
            }
        }
    }

    private static string Describe(XmlElement element)
    {
        string text = element.InnerText.Trim();
        return text.Length == 0 ? "it holds no text" : "it holds \"" + (text.Length > 40 ? text[..40] + "…" : text) + "\"";
    }

    /// <summary>Back to the state at program start: English, nothing loaded (tests).</summary>
    internal static void Reset()
    {
        _language = "EN";
        _content.Clear();
        s_attempted = false;
    }
}
