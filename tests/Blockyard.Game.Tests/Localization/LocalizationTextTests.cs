/*
 * Checks how LocalizationText turns a table into texts: look-ups and their fall-back messages,
 * when the table is read, and what happens when it cannot be used. Each test serves its own XML
 * through LocalizationFixture, whose Reads counter shows loads and whose Lines hold the log. The
 * table is loaded for one language at a time, on the first look-up or when the language changes,
 * and a failed load still counts as done until the language changes.
 */
using Blockyard.Engine;

namespace Blockyard.Game.Tests.Localization;

public class LocalizationTextTests
{
    /// <summary>
    /// Each row is a case of its own: a missing language, empty texts, a name used by two entries,
    /// two texts in one entry, nested markup, escapes, a foreign element, a comment, an entry
    /// without a name and a second table.
    /// </summary>
    private static readonly string SmallTable =
        "<?xml version=\"1.0\" encoding=\"utf-8\"?>\n" +
        "<Root>\n" +
        "  <Table>\n" +
        "    <TextKey name=\"play\"><EN>Play</EN><RU>Играть</RU></TextKey>\n" +
        "    <TextKey name=\"only_en\"><EN>English only</EN></TextKey>\n" +
        "    <TextKey name=\"empty\"><EN></EN><RU/></TextKey>\n" +
        "    <TextKey name=\"twice\"><EN>One</EN></TextKey>\n" +
        "    <TextKey name=\"twice\"><EN>Two</EN><RU>Два</RU></TextKey>\n" +
        "    <TextKey name=\"two_en\"><EN>A</EN><EN>B</EN></TextKey>\n" +
        "    <TextKey name=\"nested\"><EN>Fire <b>now</b>!</EN></TextKey>\n" +
        "    <TextKey name=\"escaped\"><EN>Save &amp; load &lt;1&gt;</EN></TextKey>\n" +
        "    <Other name=\"not_an_entry\"><EN>Hidden</EN></Other>\n" +
        "    <!-- a note for translators -->\n" +
        "    <TextKey><EN>No name</EN></TextKey>\n" +
        "  </Table>\n" +
        "  <Table><TextKey name=\"second_table\"><EN>Never read</EN></TextKey></Table>\n" +
        "</Root>\n";

    /// <summary>
    /// Doubles are counted per language, not per name: "twice" has two English texts but one
    /// Russian text, so RU still gives "Два". An absent element and an empty one lead to different
    /// messages, and nested markup is reduced to its text.
    /// </summary>
    [Theory]
    [InlineData("EN", "play", "Play")]
    [InlineData("RU", "play", "Играть")]
    [InlineData("EN", "missing", "missing[EN] No Text defined")]
    [InlineData("RU", "only_en", "only_en[RU] No Text defined")]
    [InlineData("EN", "empty", "No Text for empty found")]
    [InlineData("RU", "empty", "No Text for empty found")]
    [InlineData("EN", "twice", "twice has been found multiple times in the XML allowed only once!")]
    [InlineData("RU", "twice", "Два")]
    [InlineData("EN", "two_en", "two_en has been found multiple times in the XML allowed only once!")]
    [InlineData("EN", "nested", "Fire now!")]
    [InlineData("EN", "escaped", "Save & load <1>")]
    [InlineData("EN", "not_an_entry", "not_an_entry[EN] No Text defined")]
    [InlineData("EN", "second_table", "second_table[EN] No Text defined")]
    public void Look_ups_follow_the_table_and_its_fall_backs(string language, string key, string expected)
    {
        using var f = new LocalizationFixture();
        f.UseTable(SmallTable);
        LocalizationText.Language = language;
        Assert.Equal(expected, LocalizationText.GetText(key));
    }

    [Fact]
    public void An_entry_without_a_name_is_skipped_and_logged()
    {
        using var f = new LocalizationFixture();
        f.UseTable(SmallTable);
        var content = LocalizationText.Content;
        Assert.DoesNotContain("", content.Keys);
        // Eight entries have a name, and the two called "twice" share one key, which leaves seven.
        Assert.Equal(7, content.Count); // play, only_en, empty, twice, two_en, nested, escaped
        // The warning quotes the entry's text, the one thing left to find it by when it has no
        // name.
        Assert.Contains(f.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("without a \"name\"") && l.Text.Contains("No name"));
    }

    [Fact]
    public void Setting_the_current_language_does_not_reload_and_a_new_one_does()
    {
        using var f = new LocalizationFixture();
        f.UseTable(SmallTable);
        Assert.Equal("EN", LocalizationText.GetLanguage());
        // Asking for the language does not load the table.
        Assert.Equal(0, f.Reads);
        Assert.Equal("Play", LocalizationText.GetText("play")); // first look-up loads
        Assert.Equal(1, f.Reads);

        // Both ways of setting the language are tried with the current one; neither may read
        // again.
        LocalizationText.SetLanguage("EN");
        LocalizationText.Language = "EN";
        Assert.Equal(1, f.Reads);

        LocalizationText.SetLanguage("RU");
        // A new language is read at once, before any look-up; the look-up below adds no further
        // read.
        Assert.Equal(2, f.Reads);
        Assert.Equal("RU", LocalizationText.Language);
        Assert.Equal("Играть", LocalizationText.GetText("play"));
        Assert.False(LocalizationText.Content.ContainsKey("only_en")); // one language at a time
        Assert.Equal(2, f.Reads);
    }

    /// <summary>
    /// The cases are no table, an unclosed document, no declaration, a root without a table and an
    /// empty text. The missing table inside the root is reported with the same message as the
    /// missing declaration.
    /// </summary>
    [Theory]
    [InlineData(null, "missing")]
    [InlineData("<?xml version=\"1.0\"?><Root><Table><TextKey name=\"play\"><EN>Play</EN></TextKey>", "not valid XML")]
    [InlineData("<Root><Table><TextKey name=\"play\"><EN>Play</EN></TextKey></Table></Root>", "XML declaration")]
    [InlineData("<?xml version=\"1.0\"?><Root/>", "XML declaration")]
    [InlineData("", "not valid XML")]
    public void A_missing_or_broken_table_is_logged_once_and_every_text_shows_its_key(string? xml, string logged)
    {
        using var f = new LocalizationFixture();
        f.UseTable(xml);
        Assert.Equal("play[EN] No Text defined", LocalizationText.GetText("play"));
        Assert.Equal("other[EN] No Text defined", LocalizationText.GetText("other"));
        // Two look-ups cost one read and one error, so a broken table does not flood the log.
        Assert.Equal(1, f.Reads);
        var errors = f.Lines.Where(l => l.Level == LogLevel.Error).ToList();
        Assert.Single(errors);
        Assert.Contains(logged, errors[0].Text);

        LocalizationText.Language = "RU"; // a new language tries again
        Assert.Equal("play[RU] No Text defined", LocalizationText.GetText("play"));
        // The second read comes from changing the language; the look-up after it does not try
        // again.
        Assert.Equal(2, f.Reads);
    }

    [Fact]
    public void A_table_with_a_document_type_is_refused_without_reading_anything_else()
    {
        using var f = new LocalizationFixture();
        // The entity points at a local file. Parsing has to fail at the document type, so the
        // look-up gives the key's fall-back and no file content.
        f.UseTable("<?xml version=\"1.0\"?><!DOCTYPE Root [<!ENTITY x SYSTEM \"file:///etc/passwd\">]><Root><Table><TextKey name=\"play\"><EN>&x;</EN></TextKey></Table></Root>");
        Assert.Equal("play[EN] No Text defined", LocalizationText.GetText("play"));
        Assert.Contains(f.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("not valid XML"));
    }
}
