/*
 * Checks the widgets that UiFactory builds: scroll views, sliders, text fields, dropdowns, panels,
 * images and labels. Input tests script the pointer and keys by frame number, create the widget,
 * run frames and compare its values, events and rectangles. Drawing tests paint into a
 * RecordingPainter and examine the recorded calls. Scripted points assume a 1920×1080 window with
 * the widget at its centre, (960, 540), and y growing upwards.
 */
using System.Numerics;
using System.Text.RegularExpressions;

namespace Blockyard.Engine.Tests.UI;

public class WidgetTests
{
    [Fact]
    public void Dragging_a_scroll_view_moves_its_content_and_scroll_bar_and_stays_inside_its_ends()
    {
        // A vertical list: view 400 high (less the margins), content 2000 high; drag upwards by 300 pixels.
        var script = new InputScript().Drag(1, new Vector2(960, 450), new Vector2(960, 750), steps: 5)
            .Drag(20, new Vector2(960, 450), new Vector2(960, 1070), steps: 5);
        using var s = new UiScene(script);
        var view = UiFactory.ScrollView(s.Root, horizontal: false, vertical: true, new Vector2(600, 700));
        // Without inertia the content stays where the drag leaves it, so its position can be
        // compared exactly.
        view.Inertia = false;
        var content = view.Content!;
        content.SizeDelta = new Vector2(500, 1500);
        var bar = view.VerticalScrollbar!;
        s.Frames(1);
        // On the vertical bar 1 is the top of the content and 0 its bottom.
        Assert.Equal(1f, bar.Value, 3);
        float viewHeight = view.Viewport!.Rect.Height;

        s.Frames(10);
        Assert.Equal(300f, content.AnchoredPosition.Y, 2);
        // The bar's value covers only the part that can scroll, the content's height less the
        // viewport's. A viewport of exactly 700 would give 1 - 300 / 800 = 0.625; the real height
        // is read from the view because margins take some of it.
        Assert.Equal(1f - 300f / (1500f - viewHeight), bar.Value, 3);
        Assert.Equal(viewHeight / 1500f, bar.Size, 3);

        // A drag past the end stops with the content's bottom at the view's bottom.
        s.Frames(20);
        // The second drag's 620 pixels would bring the content to 920, but it is held at its end.
        Assert.Equal(1500f - viewHeight, content.AnchoredPosition.Y, 2);
        Assert.Equal(0f, bar.Value, 3);
        Assert.True(bar.HandleRect!.Object.ActiveSelf);

        // Content that fits in the view leaves nothing to scroll: the bar has no handle.
        content.SizeDelta = new Vector2(500, 100);
        // The bar takes up the content's new size when a frame runs.
        s.Frames(1);
        Assert.False(bar.HandleRect.Object.ActiveSelf);
    }

    [Fact]
    public void A_flung_list_glides_on_slowing_down_and_the_scroll_bar_moves_it_back()
    {
        var script = new InputScript().Drag(1, new Vector2(1300, 540), new Vector2(800, 540), steps: 4);
        using var s = new UiScene(script);
        var view = UiFactory.ScrollView(s.Root, horizontal: true, vertical: false, new Vector2(800, 300));
        view.Content!.SizeDelta = new Vector2(5000, 200);
        s.Frames(6);
        float released = view.Content.AnchoredPosition.X;
        float speed = view.Velocity.X;
        // A drag to the left gives a negative velocity, and gliding on makes the position smaller
        // still.
        Assert.True(speed < -250f, $"speed {speed} at {released}");
        s.Frames(10);
        Assert.True(view.Content.AnchoredPosition.X < released);
        Assert.True(MathF.Abs(view.Velocity.X) < MathF.Abs(speed));

        // Ending the glide first leaves the bar alone to set the position. The content follows the
        // bar at once, with no frame in between.
        view.StopMovement();
        view.HorizontalScrollbar!.Value = 0f;
        Assert.Equal(0f, view.Content.AnchoredPosition.X, 3);
        Assert.Equal(0f, view.HorizontalNormalizedPosition, 3);
    }

    /// <summary>
    /// A whole-number slider rounds, both kinds keep to the range 1 to 10, and NaN falls to the
    /// minimum. No row ends at the starting value of 5, so each one is a change and raises the
    /// event once, with the slider itself as the argument.
    /// </summary>
    [Theory]
    [InlineData(false, 2.4f, 2.4f)]
    [InlineData(true, 2.4f, 2f)]
    [InlineData(true, 2.6f, 3f)]
    [InlineData(true, -7f, 1f)]
    [InlineData(true, 99f, 10f)]
    [InlineData(true, float.NaN, 1f)]
    public void Slider_keeps_its_value_in_range_and_whole_when_asked(bool whole, float set, float expected)
    {
        using var s = new UiScene();
        var slider = UiFactory.Slider(s.Root, 1, 10, 5, whole);
        var seen = new List<Slider>();
        slider.OnValueChanged.AddListener(seen.Add);
        slider.Value = set;
        Assert.Equal(expected, slider.Value, 4);
        Assert.Equal([slider], seen);
    }

    [Fact]
    public void Dragging_a_whole_number_slider_gives_whole_values_and_moves_the_handle()
    {
        // The press at the slider's centre is halfway, at 3.5 of 7, and the drag goes right from
        // there, so the final value must be above 3.5.
        var script = new InputScript().Drag(1, new Vector2(960, 540), new Vector2(1050, 540), steps: 6);
        using var s = new UiScene(script);
        var slider = UiFactory.Slider(s.Root, 0, 7, 0, wholeNumbers: true);
        var values = new List<float>();
        slider.OnValueChanged.AddListener(x => values.Add(x.Value));
        s.Frames(9);
        Assert.NotEmpty(values);
        Assert.All(values, v => Assert.Equal(MathF.Round(v), v));
        Assert.True(slider.Value > 3.5f && slider.Value <= 7f);
        var handle = slider.HandleRect!.ScreenRect.Center.X;
        var area = slider.HandleRect.Transform.Parent!.Object.Get<RectTransform>()!.ScreenRect;
        // The handle stands at the rounded value, not under the pointer: at 5 its centre is five
        // sevenths of the way along its area.
        Assert.Equal(area.X + area.Width * slider.Value / 7f, handle, 2);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.4f)]
    [InlineData(1f)]
    public void A_sliders_fill_runs_from_the_tracks_end_to_the_handle(float value)
    {
        using var s = new UiScene();
        var slider = UiFactory.Slider(s.Root, 0, 1, value);
        s.Frames(1);
        // The track is found as the slider's first child, so this relies on the order in which the
        // factory adds the parts.
        var track = slider.Object.Transform.GetChild(0).Object.Get<RectTransform>()!.ScreenRect;
        var fill = slider.FillRect!.ScreenRect;
        Assert.Equal(track.X, fill.X, 2);
        // The fill ends at the handle's centre, at both ends of the range as well as between them.
        Assert.Equal(slider.HandleRect!.ScreenRect.Center.X, fill.XMax, 2);
        Assert.True(fill.XMax <= track.XMax + 0.01f);
    }

    [Fact]
    public void A_text_field_whose_owner_refuses_a_character_returns_to_its_previous_text()
    {
        var field = new Vector2(960, 540);
        var script = new InputScript().Click(1, field).Type(3, "Car_1").Type(4, "ж").Type(5, "x").KeyPress(6, Key.Backspace);
        using var s = new UiScene(script);
        var input = UiFactory.InputField(s.Root, "Name");
        // Holds the last text that passed the filter, for the listener to put back from inside the
        // change event. That text passes again, so putting it back cannot start a loop.
        string accepted = "";
        // The save panel's filter: Latin letters, digits and "_" only; anything else puts the last good name back.
        input.OnValueChanged.AddListener(text =>
        {
            if (text.Length == 0 || Regex.IsMatch(text, "^[a-zA-Z_0-9][a-zA-Z\\d_]*$")) accepted = text;
            else input.Text = accepted;
        });
        s.Frames(4);
        Assert.True(input.IsFocused);
        Assert.Equal("Car_1", input.Text);
        s.Frames(1);
        Assert.Equal("Car_1", input.Text);
        Assert.Equal("Car_1", input.TextComponent!.Value);
        // With the caret back after the fifth letter, the "x" of the next frame goes on the end.
        Assert.Equal(5, input.CaretPosition);
        s.Frames(1);
        Assert.Equal("Car_1x", input.Text);
        s.Frames(2);
        Assert.Equal("Car_1", input.Text);
    }

    /// <summary>
    /// "no" is typed before the click at frame 2 gives focus, and "!" after the press at frame 5
    /// has taken it away, so neither gets in. The end-of-edit event carries the finished text.
    /// </summary>
    [Fact]
    public void A_text_field_takes_Cyrillic_only_while_focused_and_a_press_elsewhere_ends_editing()
    {
        var script = new InputScript().Type(1, "no").Click(2, new Vector2(960, 540)).Type(4, "Ёж, привет")
            .Click(5, new Vector2(100, 100)).Type(7, "!");
        using var s = new UiScene(script);
        var input = UiFactory.InputField(s.Root, "Имя");
        string? ended = null;
        input.OnEndEdit.AddListener(t => ended = t);
        s.Frames(9);
        Assert.Equal("Ёж, привет", input.Text);
        Assert.False(input.IsFocused);
        Assert.Equal("Ёж, привет", ended);
    }

    [Fact]
    public void Dropdown_opens_on_click_and_a_chosen_item_becomes_its_value()
    {
        // The second click aims at the middle of the third option: 40 down from the centre to the
        // first row, two rows of 56, then half a row, so 540 - 40 - 112 - 28 = 360.
        var script = new InputScript().Click(1, new Vector2(960, 540)).Click(4, new Vector2(960, 540 - 36 - 4 - 56 * 2 - 28));
        using var s = new UiScene(script);
        var drop = UiFactory.Dropdown(s.Root, ["Низкое", "Среднее", "High"]);
        var seen = new List<int>();
        drop.OnValueChanged.AddListener(d => seen.Add(d.Value));
        Assert.Equal("Низкое", drop.CaptionText!.Value);
        s.Frames(3);
        Assert.True(drop.IsExpanded);
        s.Frames(3);
        Assert.False(drop.IsExpanded);
        Assert.Equal(2, drop.Value);
        Assert.Equal("High", drop.CaptionText.Value);
        // Choosing raises one event; opening the list raises none.
        Assert.Equal([2], seen);
    }

    /// <summary>A list longer than the room on screen opens within it and scrolls with the wheel to its last option.</summary>
    [Fact]
    public void A_long_dropdown_list_stays_on_screen_and_scrolls_to_its_last_option()
    {
        var options = Enumerable.Range(0, 40).Select(i => "Option " + i).ToList();
        var bottom = new Vector2(960, 40);
        // The pointer moves onto the list before the wheel turns. The wheel brings option 39 to
        // the bottom, where the click at y 40 chooses it, and the click at frame 10 opens the list
        // again.
        var script = new InputScript().Click(1, new Vector2(960, 540)).PointerMove(3, new Vector2(960, 300)).Wheel(4, -40).Click(6, bottom)
            .Click(10, new Vector2(960, 540));
        using var s = new UiScene(script);
        var drop = UiFactory.Dropdown(s.Root, options);
        s.Frames(3);
        Assert.True(drop.IsExpanded);
        var list = s.Runtime.Objects.Single(o => o.Name == "Dropdown List").Get<RectTransform>()!.ScreenRect;
        Assert.True(list.YMin >= 0 && list.YMax <= 1080, $"the list spans {list.YMin} to {list.YMax}");
        s.Frames(6);
        Assert.False(drop.IsExpanded);
        Assert.Equal(39, drop.Value);

        // Opened again, the list shows the chosen option.
        s.Frames(3);
        // Single throws unless exactly one object matches, and the active check limits the search
        // to the list now open.
        var chosen = s.Runtime.Objects.Single(o => o.Name == "Item 39: Option 39" && o.ActiveInHierarchy).Get<RectTransform>()!.ScreenRect;
        list = s.Runtime.Objects.Single(o => o.Name == "Dropdown List" && o.ActiveInHierarchy).Get<RectTransform>()!.ScreenRect;
        Assert.True(chosen.YMin >= list.YMin && chosen.YMax <= list.YMax, $"option 39 at {chosen.YMin}..{chosen.YMax}, the list {list.YMin}..{list.YMax}");
    }

    /// <summary>
    /// A border of 10 draws the sprite's full corner smaller instead of cutting it, so two corners
    /// fill the bar's height of 20. Filled to 0.25, the 400-wide bar must end 100 from its left
    /// edge, which the rightmost texture call shows.
    /// </summary>
    [Fact]
    public void A_rounded_panel_with_small_corners_shrinks_its_own_corners_whole()
    {
        using var s = new UiScene();
        var bar = UiFactory.Panel(s.Root, Color.White, "Bar");
        bar.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 20));
        bar.SliceBorder = 10;
        var p = s.Paint();
        // The bottom-left corner: the sprite's whole round corner, drawn 10 units wide and high.
        Assert.Equal(new Rect(0, 0, BuiltinSprites.RoundedPanelBorder, BuiltinSprites.RoundedPanelBorder), p.Sources[0]);
        Assert.Equal(new Vector2(10, 10), p.Calls[0].Rect.Size);

        // Filled a quarter, it is a bar a quarter as long with the same round ends.
        bar.Type = ImageType.Filled;
        bar.FillAmount = 0.25f;
        p = s.Paint();
        Assert.Equal(new Rect(0, 0, BuiltinSprites.RoundedPanelBorder, BuiltinSprites.RoundedPanelBorder), p.Sources[0]);
        Assert.Equal(new Vector2(10, 10), p.Calls[0].Rect.Size);
        Assert.Equal(bar.RectTransform.ScreenRect.X + 100f, p.Calls.Where(c => c.Kind == "texture").Max(c => c.Rect.XMax), 2);
    }

    [Fact]
    public void Image_draws_its_fill_amount_from_the_left_and_takes_its_sprite_size()
    {
        using var s = new UiScene(width: 1280, height: 720);
        var img = s.Box("Progress", s.Root, Vector2.Zero, new Vector2(600, 60));
        img.Type = ImageType.Filled;
        img.FillAmount = 0.25f;
        var bar = s.Paint().Calls.Single();
        // At 2/3 the box is 400×40 pixels around (640, 360), so its left edge is at 440 and a
        // quarter of it is 100 wide.
        Assert.Equal(new Rect(440, 340, 100, 40), bar.Rect);

        img.Sprite = BuiltinSprites.Lock;
        img.Type = ImageType.Simple;
        // The sprite's size is set in canvas units, so the window's scale of 2/3 does not enter
        // into it.
        img.SetNativeSize();
        Assert.Equal(new Vector2(64, 64), img.RectTransform.SizeDelta);
    }

    /// <summary>
    /// At size 20 a letter is 12 wide, so a width of 130 holds ten. "Сохранить" has nine letters
    /// and no room for the next word, while "машину now" takes ten places, 120 units, and fits.
    /// </summary>
    [Fact]
    public void Text_wraps_at_word_breaks_and_aligns_in_its_rectangle()
    {
        using var s = new UiScene();
        var label = UiFactory.Label(s.Root, "Сохранить машину now", 20f, alignment: TextAnchor.UpperRight);
        label.RectTransform.SizeDelta = new Vector2(130, 100);
        var lines = s.Paint().Calls.Where(c => c.Kind == "text").ToList();
        Assert.Equal(["Сохранить", "машину now"], lines.Select(l => l.Text));
        float right = label.RectTransform.ScreenRect.XMax;
        Assert.Equal(right, lines[1].Rect.X + TextMetrics.Current.MeasureText("машину now", 20).X, 0);
        // The painter records the top-left point of a text, so the first line's y is the label's
        // top edge.
        Assert.Equal(label.RectTransform.ScreenRect.YMax, lines[0].Rect.Y, 3);
    }

    /// <summary>
    /// Ten letters of 12 units fit in 130, so 1000 letters make 100 lines and the bound is 100 * 16
    /// + 40 = 1640 measures.
    /// </summary>
    [Fact]
    public void A_long_word_is_cut_by_halving_and_a_text_is_measured_once_until_it_changes()
    {
        using var s = new UiScene();
        string word = new('w', 1000);
        var label = UiFactory.Label(s.Root, word, 20f);
        label.RectTransform.SizeDelta = new Vector2(130, 100);
        int measured = 0;
        // The checks on the lines also go through this counter, adding one measure a line and one
        // more.
        float Measure(string t) { measured++; return TextMetrics.Current.MeasureText(t, 20f).X; }
        var lines = label.Layout(130f, Measure);
        Assert.Equal(word, string.Concat(lines));
        Assert.All(lines, l => Assert.True(Measure(l) <= 130f));
        Assert.True(Measure(lines[0] + "w") > 130f, "each cut takes as much as fits");
        // About log2(1000) measures a line, not one a letter.
        Assert.True(measured < lines.Count * 16 + 40, $"{measured} measures for {lines.Count} lines");

        Assert.True(s.Paint().Measures > 0);
        // Each Paint starts a new painter with its count at 0, so a count of 0 here means the
        // label itself kept its layout; a new value makes it measure again.
        Assert.Equal(0, s.Paint().Measures);
        label.Value = "other";
        Assert.True(s.Paint().Measures > 0);
    }
}
