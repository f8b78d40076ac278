/*
 * Checks the real text table for gaps, doubles and mixed-up languages, and against what depends on
 * it: the component's arrays, the block files and the texts page. Most tests parse the XML
 * themselves through ShippedEntries, so a mistake is reported by entry name and not hidden behind
 * a fall-back text. The array test instead goes through LocalizationText and the component, once
 * per language.
 */
using System.Text.RegularExpressions;
using System.Xml;
using Blockyard.Engine;
using Loc = Blockyard.Game.Localization;

namespace Blockyard.Game.Tests.Localization;

/// <summary>The table shipped with the game.</summary>
public class LocalizationContentTests
{
    /// <summary>
    /// Taken from the component, so a language added there is demanded of the table too. The
    /// position in this array is the number stored under "gameLang".
    /// </summary>
    private static readonly string[] Languages = new Loc().langs;

    private static List<XmlElement> ShippedEntries()
    {
        string? xml = Assets.LoadText(LocalizationText.ResourcePath);
        Assert.NotNull(xml);
        var doc = new XmlDocument();
        doc.LoadXml(xml);
        // The next line finds the root by position, as node 1, which holds only when the
        // declaration is node 0.
        Assert.Equal(XmlNodeType.XmlDeclaration, doc.ChildNodes[0]!.NodeType);
        return doc.ChildNodes[1]!.ChildNodes[0]!.ChildNodes.OfType<XmlElement>().ToList();
    }

    [Fact]
    public void Every_entry_has_a_unique_name_and_one_non_empty_text_per_language()
    {
        var entries = ShippedEntries();
        Assert.All(entries, e => Assert.Equal("TextKey", e.LocalName));
        var names = entries.Select(e => e.GetAttribute("name")).ToList();
        Assert.DoesNotContain("", names);
        Assert.Empty(names.GroupBy(n => n).Where(g => g.Count() > 1).Select(g => g.Key));
        foreach (var e in entries)
        {
            foreach (var lang in Languages)
            {
                // Counting the elements catches both a missing text (0) and a doubled one (2 or
                // more).
                var texts = e.ChildNodes.OfType<XmlElement>().Where(c => c.LocalName == lang).ToList();
                Assert.True(texts.Count == 1, $"{e.GetAttribute("name")} has {texts.Count} [{lang}] texts");
                Assert.False(string.IsNullOrWhiteSpace(texts[0].InnerText), $"{e.GetAttribute("name")} has an empty [{lang}] text");
            }
        }
    }

    [Fact]
    public void Russian_texts_are_in_cyrillic_and_english_ones_are_not()
    {
        // Ё and ё lie outside the Unicode range from А to я, so they are listed separately.
        var cyrillic = new Regex("[А-Яа-яЁё]");
        foreach (var e in ShippedEntries())
        {
            string name = e.GetAttribute("name");
            Assert.False(cyrillic.IsMatch(e["EN"]!.InnerText), $"{name}: English text has Cyrillic letters");
            Assert.True(cyrillic.IsMatch(e["RU"]!.InnerText), $"{name}: Russian text has no Cyrillic letters");
        }
    }

    [Fact]
    public void Every_array_of_both_scenes_gets_real_texts_in_every_language()
    {
        using var f = new LocalizationFixture();
        foreach (var (lang, index) in Languages.Select((l, i) => (l, i)))
        {
            // The store is reset and the static reference cleared on each round, so nothing loaded
            // or claimed for the previous language carries over. No table is served here, so
            // LocalizationText keeps the source it already had.
            Prefs.SetInt("gameLang", index);
            LocalizationText.Reset();
            Loc.localization = null;
            var menu = Loc.Create(menu: true);
            var game = Loc.Create(menu: false);
            Assert.Equal(lang, LocalizationText.Language);
            var all = new[]
            {
                menu.text_info_pnl_game, menu.text_mission, menu.text_setting, menu.text_shop,
                game.text_exit, game.text_save_load, game.text_training, game.text_edit_block, game.text_task,
                game.text_level_completed, [game.text_set_block_info],
            }.SelectMany(a => a);
            // These two phrases cover the fall-back texts for a missing, an empty and a doubled
            // entry.
            Assert.All(all, text => Assert.DoesNotMatch("No Text|multiple times", text));
        }
        Assert.DoesNotContain(f.Lines, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void Every_shipped_block_has_a_display_name_in_every_language()
    {
        var entries = ShippedEntries().ToDictionary(e => e.GetAttribute("name"));
        var blocks = Directory.GetFiles(Path.Combine(Assets.ContentRoot, "Blocks"), "*.json").Select(Path.GetFileNameWithoutExtension).ToList();
        // Assert.All passes on an empty list, so a wrong folder would otherwise go unnoticed.
        Assert.NotEmpty(blocks);
        Assert.All(blocks, name =>
        {
            // The key is the file name without its extension behind "block_": Foo.json needs
            // block_Foo.
            Assert.True(entries.TryGetValue("block_" + name, out var entry), $"no display name for {name}");
            foreach (var lang in Languages) Assert.False(string.IsNullOrWhiteSpace(entry![lang]?.InnerText), $"{name} has no {lang} name");
        });
    }

    [Fact]
    public void The_texts_page_lists_every_key_of_the_table()
    {
        string page = File.ReadAllText(FindUp("docs/texts.md"));
        // Takes the key from lines that start with a dash and a name in backticks; Multiline lets
        // ^ match at each line start. Both differences are then checked, so neither side may have
        // extra keys.
        var listed = Regex.Matches(page, @"^- `([^`]+)`", RegexOptions.Multiline).Select(m => m.Groups[1].Value).ToHashSet();
        var keys = ShippedEntries().Select(e => e.GetAttribute("name")).ToHashSet();
        Assert.Empty(keys.Except(listed));
        Assert.Empty(listed.Except(keys));
    }

    /// <summary>
    /// Climbs from the test's output folder towards the drive root until the relative path exists,
    /// so it does not depend on how deep that folder lies.
    /// </summary>
    private static string FindUp(string relative)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, relative);
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException(relative);
    }
}
