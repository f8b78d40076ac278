/*
 * Feeds damaged copies of valid files to the readers for vehicles, levels, templates, preferences,
 * texts, pictures and sounds. Each makes the copies with Damage and passes them to a callback,
 * which runs one reader and absorbs only the exception that reader may throw. Anything else that
 * escapes fails the test with the data needed to repeat it. Some tests redirect static state, such
 * as the content root or the text source, and it is put back afterwards.
 */
using System.Text;
using Blockyard.Engine;

namespace Blockyard.Game.Tests.Persistence;

/// <summary>
/// Every reader that promises to report a bad file, fed the game's own files damaged at random (seeded, so a
/// failure comes back the same): it reports, it never throws anything else.
/// </summary>
public sealed class ReaderFuzzTests : IDisposable
{
    private const int Rounds = 300;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "blockyard-fuzz-" + Guid.NewGuid().ToString("N"));

    public ReaderFuzzTests()
    {
        GameStatics.Reset(_dir);
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        // The text table test leaves the static source pointing at damaged bytes, so the real one
        // is restored before the reset.
        LocalizationText.Source = () => Assets.LoadText(LocalizationText.ResourcePath);
        LocalizationText.Reset();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private static string Shipped(string relative) => Path.Combine(Assets.ContentRoot, relative);

    /// <summary>A damaged copy: bits flipped, cut short, bytes put in or taken out, a text spliced in, or noise.</summary>
    private static byte[] Damage(byte[] original, Random r)
    {
        // Edits go to a copy, as the same original serves every round.
        var b = new List<byte>(original);
        // These aim at parser edge cases: lone surrogates as JSON escapes and as an XML reference,
        // a number beyond the range of a double, deep nesting, and a null character.
        string[] splices = ["\\ud800", "\"\\udfff\"", "null", "{", "]", "1e999", "-0", "\"", "<", "&#xD800;", "\u0000", "\uFFFE", "[[[[[[[[", "NaN", "\uD83D\uDE00"];
        int edits = 1 + r.Next(4);
        // An edit may remove everything, and an empty list has no position left to edit, so the
        // loop stops early.
        for (int e = 0; e < edits && b.Count > 0; e++)
        {
            int at = r.Next(b.Count);
            switch (r.Next(6))
            {
                case 0: b[at] ^= (byte)(1 << r.Next(8)); break;
                case 1: b.RemoveRange(at, b.Count - at); break;
                case 2: b.Insert(at, (byte)r.Next(256)); break;
                // Takes out 1 to 16 bytes but never past the end: with 5 left and 12 drawn, 5 go.
                case 3: b.RemoveRange(at, Math.Min(b.Count - at, 1 + r.Next(16))); break;
                case 4: b.InsertRange(at, Encoding.UTF8.GetBytes(splices[r.Next(splices.Length)])); break;
                default:
                    var noise = new byte[r.Next(1, 64)];
                    r.NextBytes(noise);
                    b.InsertRange(at, noise);
                    break;
            }
        }
        return b.ToArray();
    }

    /// <summary>
    /// One generator runs through all rounds, so a round's damage depends on those before it.
    /// Repeating round 40 alone means using the printed bytes, not just the seed.
    /// </summary>
    private static void Each(byte[] original, int seed, Action<byte[]> read)
    {
        var r = new Random(seed);
        for (int i = 0; i < Rounds; i++)
        {
            var damaged = Damage(original, r);
            try
            {
                read(damaged);
            }
            catch (Exception e)
            {
                // Failed assertions inside the callback land here too, and so also get the round,
                // seed and bytes.
                Assert.Fail($"round {i} (seed {seed}): {e.GetType().Name}: {e.Message}\nbytes: {Convert.ToBase64String(damaged)}");
            }
        }
    }

    [Fact]
    public void The_vehicle_reader_reports_every_damaged_file()
    {
        var car = File.ReadAllBytes(Play.PlayFixture.CarFile);
        Each(car, 1, bytes =>
        {
            // GetString replaces invalid UTF-8 instead of throwing, so the reader always receives
            // text. Every template name is accepted, and names starting with W or S count as
            // functional.
            var result = VehicleJson.Read(Encoding.UTF8.GetString(bytes), _ => true, n => n.StartsWith('W') || n.StartsWith('S'));
            // Damage can be harmless, so a whole result passes; a partial one must carry an error.
            Assert.True(result.Whole || result.Error != null);
        });
    }

    [Fact]
    public void The_level_reader_reports_every_damaged_level_file()
    {
        var level = File.ReadAllBytes(Shipped("Levels/Level_1.json"));
        Each(level, 8, bytes =>
        {
            var problems = new List<string>();
            var read = LevelJson.Read(Encoding.UTF8.GetString(bytes), "Level_1.json", problems);
            // A null level without a listed problem would be a silent failure.
            Assert.True(read != null || problems.Count > 0);
        });
    }

    [Fact]
    public void The_template_reader_reports_every_damaged_block_file()
    {
        // Both originals are read before the content root moves to the temporary folder.
        var cabin = File.ReadAllBytes(Shipped("Blocks/Cabin.json"));
        var wheel = File.ReadAllBytes(Shipped("Blocks/WheelLarge.json"));
        string previous = Assets.ContentRoot;
        string root = Path.Combine(_dir, "content");
        Directory.CreateDirectory(Path.Combine(root, "Blocks"));
        try
        {
            Assets.ContentRoot = root;
            int n = 0;
            foreach (var (original, seed) in new[] { (cabin, 2), (wheel, 3) })
            {
                Each(original, seed, bytes =>
                {
                    // The counter runs on across both files, F0 to F599, so no load asks for a
                    // name used before.
                    string name = "F" + n++;
                    File.WriteAllBytes(Path.Combine(root, "Blocks", name + ".json"), bytes);
                    try { Assets.Load<Template>("Blocks/" + name); }
                    catch (TemplateException) { }
                });
            }
        }
        finally
        {
            Assets.ContentRoot = previous;
        }
    }

    [Fact]
    public void The_preferences_and_the_text_table_read_every_damaged_file_without_failing()
    {
        Prefs.SetInt("plCoins", 120);
        Prefs.SetString("instDate", "24.12.26");
        Prefs.SetFloat("volumeAudio", 0.5f);
        // The setters have already written the file by this point, which gives the rounds a valid
        // original with an int, a string and a float.
        var prefs = File.ReadAllBytes(Path.Combine(_dir, Prefs.FileName));
        Each(prefs, 4, bytes =>
        {
            File.WriteAllBytes(Path.Combine(_dir, Prefs.FileName), bytes);
            // Nothing is caught here: preferences must load and answer whatever the file holds.
            Prefs.Load();
            Prefs.GetInt("plCoins");
        });

        var table = File.ReadAllBytes(Shipped("Language/LocalizationText.xml"));
        Each(table, 5, bytes =>
        {
            LocalizationText.Source = () => Encoding.UTF8.GetString(bytes);
            LocalizationText.CreateContent();
            LocalizationText.GetText("btn_play");
        });
    }

    [Fact]
    public void The_picture_and_sound_readers_report_every_damaged_file()
    {
        // The samples are tiny, so a random edit has a good chance of hitting a header rather than
        // picture or sound data.
        var picture = Png.Encode(new Texture2D(3, 2));
        var sound = Wav.Encode(new AudioClip("beep", [0f, 0.5f, -0.5f, 0.25f], 8000));
        Each(picture, 6, bytes =>
        {
            try { Png.Decode(bytes); }
            catch (InvalidDataException) { }
        });
        Each(sound, 7, bytes =>
        {
            try { Wav.Decode(bytes); }
            catch (InvalidDataException) { }
        });
    }
}
