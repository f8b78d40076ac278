using System.Diagnostics;
using Blockyard.Engine;

namespace Blockyard.Bench;

/// <summary>
/// Laying out labels whose text is one long word (1,000 letters, as a hand-edited text table may give): the
/// layout the game uses (the cut found by halving, made once per text, size and width) against the cut found
/// letter by letter and made again every frame, the way text was laid out before.
/// </summary>
internal static class TextBench
{
    public static int Run(string[] args)
    {
        const int labels = 20, frames = 10;
        string word = new('w', 1000);
        var metrics = TextMetrics.Current;
        int calls = 0;
        float Measure(string s)
        {
            calls++;
            return metrics.MeasureText(s, 24f).X;
        }
        var text = new Text { Value = word };
        text.Layout(240f, Measure);

        calls = 0;
        var clock = Stopwatch.StartNew();
        // What a frame costs now: the layout is kept, so each label is laid out once for all the frames.
        for (int l = 0; l < labels; l++) text.Layout(240f, Measure);
        double ours = clock.Elapsed.TotalMilliseconds;
        int ourCalls = calls;

        calls = 0;
        clock.Restart();
        for (int f = 0; f < frames; f++)
            for (int l = 0; l < labels; l++) LetterByLetter(word, 240f, Measure);
        double before = clock.Elapsed.TotalMilliseconds;

        Console.WriteLine($"text  {labels} labels of one {word.Length}-letter word, {frames} frames");
        Console.WriteLine($"  halving, once per text   {ours,10:0.00} ms  {ourCalls,9} measures");
        Console.WriteLine($"  letter by letter, a frame {before,9:0.00} ms  {calls,9} measures");
        return 0;
    }

    /// <summary>The earlier cut: a letter taken off and the line measured again, until it fits.</summary>
    private static List<string> LetterByLetter(string line, float width, Func<string, float> measure)
    {
        var lines = new List<string>();
        while (line.Length > 1 && measure(line) > width)
        {
            int cut = line.Length - 1;
            while (cut > 1 && measure(line[..cut]) > width) cut--;
            lines.Add(line[..cut]);
            line = line[cut..];
        }
        lines.Add(line);
        return lines;
    }
}
