/*
 * Checks how a remembered window place is fitted to the monitors present, and how it is kept in
 * the preferences. The table drives WindowPlacement.Fit with plain rectangles and compares both
 * the resulting bounds and whether a reason was given. The second test saves and loads a
 * placement, then spoils single stored values and passes the result through Fit, which is what
 * turns nonsense into a usable window.
 */
using Blockyard.Engine.Tests.Storage;

namespace Blockyard.Engine.Tests.Platform;

public class WindowPlacementTests
{
    // A 1920 × 1080 primary monitor and a 1280 × 1024 one to its right.
    private static readonly ScreenRect Primary = new(0, 0, 1920, 1080);
    private static readonly ScreenRect Right = new(1920, 0, 1280, 1024);

    /// <summary>
    /// A window with too little left on screen is centred on the primary: 1000 × 700 gives (1920 -
    /// 1000) / 2 = 460 and (1080 - 700) / 2 = 190. One still well in view is only pushed back: 800
    /// wide at 1500 moves to 1920 - 800 = 1120. Sizes are cut to the monitor or raised to 640 ×
    /// 360. A size or place that makes no sense gives the default 1280 × 720, centred at 320, 180.
    /// </summary>
    public static TheoryData<string, int[], int[], int[], bool> Cases => new()
    {
        // what, remembered x y w h, monitors (1 = primary alone, 2 = both), expected x y w h, said in the log
        { "fits on the primary", [100, 120, 800, 500], [2], [100, 120, 800, 500], false },
        { "fits on the second monitor", [2000, 50, 1000, 700], [2], [2000, 50, 1000, 700], false },
        { "second monitor unplugged", [2000, 50, 1000, 700], [1], [460, 190, 1000, 700], true },
        { "off every screen above", [100, -5000, 800, 500], [2], [560, 290, 800, 500], true },
        { "a sliver left on screen", [1850, 100, 800, 500], [1], [560, 290, 800, 500], true },
        { "partly off its monitor", [1500, 900, 800, 500], [1], [1120, 580, 800, 500], true },
        { "larger than the desktop", [0, 0, 2560, 1440], [1], [0, 0, 1920, 1080], true },
        { "larger than the second monitor", [1920, 0, 1900, 1000], [2], [1920, 0, 1280, 1000], true },
        { "smaller than the minimum", [100, 100, 200, 100], [1], [100, 100, 640, 360], true },
        { "a zero size", [100, 100, 0, 500], [1], [320, 180, 1280, 720], true },
        { "a negative size", [100, 100, -800, 500], [1], [320, 180, 1280, 720], true },
        { "an absurd size", [0, 0, int.MaxValue, 500], [1], [320, 180, 1280, 720], true },
        { "a place that is not a number", [int.MinValue, 100, 800, 500], [1], [320, 180, 1280, 720], true },
        { "far out near the integer edge", [int.MaxValue - 10, int.MaxValue - 10, 800, 500], [2], [560, 290, 800, 500], true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_remembered_place_is_brought_onto_the_monitors_present(string what, int[] at, int[] monitors, int[] expected, bool said)
    {
        ScreenRect[] present = monitors[0] == 2 ? [Primary, Right] : [Primary];
        // Both flags are set so that the last check can show Fit passes them through, even where
        // it replaces the bounds.
        var remembered = new WindowPlacement(new ScreenRect(at[0], at[1], at[2], at[3]), Maximized: true, FullScreen: true);
        var (placement, why) = WindowPlacement.Fit(remembered, present, 1280, 720);
        Assert.True(new ScreenRect(expected[0], expected[1], expected[2], expected[3]) == placement.Bounds, $"{what}: {placement.Bounds}");
        Assert.True(said == (why != null), $"{what}: {why ?? "nothing said"}");
        Assert.True(placement.Maximized && placement.FullScreen, what);
    }

    [Fact]
    public void Kept_with_the_preferences_and_hand_edited_values_read_as_nonsense()
    {
        using var data = new TempDataFolder();
        Assert.Null(WindowPlacement.Load());
        // A negative X is a real place, on a monitor left of the primary, and must survive saving.
        var placement = new WindowPlacement(new ScreenRect(-1900, 40, 1000, 600), Maximized: false, FullScreen: true);
        placement.Save();
        // Reads the preferences again, so the comparison rests on what was stored.
        Prefs.Load();
        Assert.Equal(placement, WindowPlacement.Load());

        // Text where a number belongs, and below it a 7 where a flag belongs. Load still returns a
        // placement, with the flag read as false.
        Prefs.SetString(WindowPlacement.KeyX, "left");
        Prefs.SetInt(WindowPlacement.KeyFullScreen, 7);
        var edited = WindowPlacement.Load()!;
        Assert.False(edited.FullScreen);
        // The unreadable X alone makes the place unusable: the stored size of 1000 × 600 is
        // dropped too, and the reason shows a question mark.
        var (fitted, why) = WindowPlacement.Fit(edited, [Primary], 1280, 720);
        Assert.Equal(WindowPlacement.Centred(Primary, 1280, 720), fitted.Bounds);
        Assert.Contains("?", why);
    }
}
