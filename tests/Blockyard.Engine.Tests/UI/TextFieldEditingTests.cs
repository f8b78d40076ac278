/*
 * Plays scripted keys, typing and pointer moves into text fields in a headless scene and checks
 * the text, selection, caret, focus, clipboard and pointer shape. A test writes its script by
 * frame number, builds the scene and fields, then runs frames up to the moment it wants to look
 * at; running n frames plays the steps numbered below n. Key lines start at frame 3, after a click
 * at frame 1 has focused the field. The window is 1920×1080, so a canvas unit is a pixel: AtChar
 * computes where a letter lies, and CaretX finds the caret again in the painted calls.
 */
using System.Numerics;

namespace Blockyard.Engine.Tests.UI;

/// <summary>A text field edits as a desktop one does: selection, words, the clipboard, the pointer.</summary>
public class TextFieldEditingTests
{
    private static readonly Vector2 Centre = new(960, 540);
    // The factory's field is 480 wide with 20 of margin each side; the headless font is 0.6 of its size wide.
    private const float Left = 960 - 240 + 20;
    private const float Char = 32 * 0.6f;

    /// <summary>
    /// A fraction picks the nearest gap between letters: AtChar(2.2) is 740 + 19.2 * 2.2 = 782.24,
    /// so a press there puts the caret at 2.
    /// </summary>
    private static Vector2 AtChar(float i) => new(Left + Char * i, 540);

    /// <summary>
    /// Plays a line of keys into a focused field, one a frame: 'text' types, ^X is Ctrl+X, +X is Shift+X,
    /// ^+X both; key names as <see cref="Key"/> spells them.
    /// </summary>
    private static InputScript Keys(string line, long frame)
    {
        var script = new InputScript();
        foreach (var token in System.Text.RegularExpressions.Regex.Matches(line, "'[^']*'|\\S+").Select(m => m.Value))
        {
            if (token.StartsWith('\''))
            {
                script.Type(frame, token[1..^1]);
            }
            else
            {
                string name = token.TrimStart('^', '+');
                var mods = new List<Key>();
                // What stands before the name is the prefix: ^+Left gives the name Left and the
                // prefix ^+, so both modifiers are held.
                if (token[..^name.Length].Contains('^')) mods.Add(Key.LeftControl);
                if (token[..^name.Length].Contains('+')) mods.Add(Key.LeftShift);
                var key = Enum.Parse<Key>(name);
                foreach (var m in mods) script.KeyDown(frame, m);
                script.KeyDown(frame, key);
                script.KeyUp(frame + 1, key);
                foreach (var m in mods) script.KeyUp(frame + 1, m);
            }
            // A key is let go in the frame after its press, so a token takes two frames and the
            // next one starts with nothing held.
            frame += 2;
        }
        return script;
    }

    /// <summary>
    /// The click at x 960 lands right of the text, which ends at 740 + 11 * 19.2 = 951.2, so each
    /// row starts with the caret at 11. In the row with two undos and a redo, the deletions leave
    /// "Hello " and then nothing, ^Z twice restores the full text, and ^+Z goes forward to "Hello "
    /// with the caret at 0, where Home had put it.
    /// </summary>
    [Theory]
    [InlineData("^Backspace", "Hello ", 6, 6, "")]
    [InlineData("Home ^Delete", "world", 0, 0, "")]
    [InlineData("^A 'Ж'", "Ж", 1, 1, "")]
    [InlineData("+Home 'Hi'", "Hi", 2, 2, "")]
    [InlineData("Home +Right +Right Backspace", "llo world", 0, 0, "")]
    [InlineData("^+Left ^X", "Hello ", 6, 6, "world")]
    [InlineData("^A ^C", "Hello world", 0, 11, "Hello world")]
    [InlineData("^A Left 'X'", "XHello world", 1, 1, "")]
    [InlineData("^Left ^Left +End Delete", "", 0, 0, "")]
    [InlineData("Home ^Right +^Right", "Hello world", 6, 11, "")]
    // A run of typing is one step to undo; a move of the caret ends the run.
    [InlineData("'abc' 'def' ^Z", "Hello world", 11, 11, "")]
    [InlineData("'abc' Left 'd' ^Z", "Hello worldabc", 13, 13, "")]
    [InlineData("^Backspace Home ^Delete ^Z ^Z ^+Z", "Hello ", 0, 0, "")]
    [InlineData("^A 'X' ^Z ^Y", "X", 1, 1, "")]
    public void Keys_edit_select_and_copy_as_on_a_desktop(string keys, string text, int start, int end, string clipboard)
    {
        var script = Keys(keys, 3).Click(1, Centre);
        using var s = new UiScene(script);
        var field = UiFactory.InputField(s.Root, "Name");
        field.Text = "Hello world";
        // Each token needs two frames. Counting them by spaces works because no quoted text in the
        // rows holds a space.
        s.Frames(3 + keys.Split(' ').Length * 2 + 1);
        Assert.True(field.IsFocused);
        Assert.Equal(text, field.Text);
        Assert.Equal((start, end), (field.SelectionStart, field.SelectionEnd));
        Assert.Equal(clipboard, ((HeadlessPlatform)s.Runtime.Platform).Clipboard);
    }

    /// <summary>
    /// ^A selects "old", so the paste replaces it. A limit of 0 cuts nothing, while 8 keeps the
    /// first eight letters that remain once control characters are gone. If none remain, the old
    /// text stays, still selected.
    /// </summary>
    [Theory]
    // Line breaks, tabs and other control characters are dropped; the field's length cuts the rest.
    [InlineData("Ёжик\r\nв\tтумане\u0007", 0, "Ёжиквтумане")]
    [InlineData("Ёжик\r\nв\tтумане", 8, "Ёжиквтум")]
    [InlineData("\n\n", 0, "old")]
    public void A_paste_goes_in_on_one_line_within_the_fields_length(string clipboard, int limit, string expected)
    {
        var script = Keys("^A ^V", 3).Click(1, Centre);
        using var s = new UiScene(script);
        ((HeadlessPlatform)s.Runtime.Platform).Clipboard = clipboard;
        var field = UiFactory.InputField(s.Root, "Name");
        field.CharacterLimit = limit;
        field.Text = "old";
        s.Frames(8);
        if (expected == "old") Assert.Equal((0, 3), (field.SelectionStart, field.SelectionEnd));
        Assert.Equal(expected, field.Text);
        Assert.Equal(expected == "old" ? 3 : expected.Length, field.CaretPosition);
    }

    [Fact]
    public void A_paste_the_fields_owner_refuses_leaves_the_text_and_the_selection()
    {
        var script = Keys("^A ^V", 3).Click(1, Centre);
        using var s = new UiScene(script);
        ((HeadlessPlatform)s.Runtime.Platform).Clipboard = "two words";
        var field = UiFactory.InputField(s.Root, "Name");
        field.Text = "Car";
        // The owner refuses from inside the change event. "Car" has no space, so putting it back
        // cannot set off another refusal.
        field.OnValueChanged.AddListener(t => { if (t.Contains(' ')) field.Text = "Car"; });
        s.Frames(8);
        Assert.Equal("Car", field.Text);
        Assert.Equal((0, 3), (field.SelectionStart, field.SelectionEnd));
    }

    [Fact]
    public void The_pointer_places_the_caret_drags_a_selection_and_a_double_press_takes_a_word()
    {
        // In turn: a press at gap 2, a drag from 1 to 8, a press at 10 with Shift held, a double
        // press on "world" and a triple press on "Hello". Repeated presses are 4 frames apart, and
        // each such group starts at least 30 frames after the press before it, so that it counts
        // as new.
        var script = new InputScript()
            .Click(1, AtChar(2.2f))
            .Drag(4, AtChar(1.1f), AtChar(8.2f), steps: 3)
            .At(10, st => st.SetKey(Key.LeftShift, true)).Click(10, AtChar(10.1f)).At(12, st => st.SetKey(Key.LeftShift, false))
            .Click(40, AtChar(7.4f)).Click(44, AtChar(7.4f))
            .Click(80, AtChar(1f)).Click(84, AtChar(1f)).Click(88, AtChar(1f));
        using var s = new UiScene(script);
        var field = UiFactory.InputField(s.Root, "Name");
        field.Text = "Hello world";
        s.Frames(3);
        Assert.True(field.IsFocused);
        Assert.Equal((2, 2), (field.SelectionStart, field.SelectionEnd));
        s.Frames(6);
        Assert.Equal((1, 8), (field.SelectionStart, field.SelectionEnd));
        Assert.Equal("ello wo", field.SelectedText);
        s.Frames(4);
        // Shift with a press keeps the selection's start and moves its end.
        Assert.Equal((1, 10), (field.SelectionStart, field.SelectionEnd));
        s.Frames(33);
        Assert.Equal("world", field.SelectedText);
        // The third press in one place widens the selection from the word to the whole text.
        s.Frames(46);
        Assert.Equal("Hello world", field.SelectedText);
    }

    [Fact]
    public void The_selection_is_drawn_under_the_text_and_a_long_text_scrolls_to_keep_the_caret_inside()
    {
        // Shift+Home selects the five letters of "Hello", the typing replaces them with forty
        // letters, 768 units wide in a field of 480, and Home returns to the start.
        var script = Keys("+Home", 3).Click(1, Centre).Type(6, new string('w', 40)).KeyPress(8, Key.Home);
        using var s = new UiScene(script);
        var field = UiFactory.InputField(s.Root, "Name");
        field.Text = "Hello";
        s.Frames(5);
        var calls = s.Paint().Calls;
        // The highlight is recognised by its width: five letters, or 96 units, give or take 1.
        var band = calls.FindIndex(c => c.Kind == "fill" && c.Rect.Width > 5f * Char - 1f && c.Rect.Width < 5f * Char + 1f);
        Assert.True(band >= 0, "the selection's highlight is drawn");
        Assert.True(band < calls.FindIndex(c => c.Kind == "text" && c.Text == "Hello"), "the highlight lies under the text");
        Assert.Equal(Left, calls[band].Rect.X, 1);

        s.Frames(2);
        var area = field.TextComponent!.Transform.Parent!.Object.Get<RectTransform>()!.ScreenRect;
        // CaretX may run more frames while it looks; the position of 40 checked next shows that
        // the Home press at frame 8 has not been played yet.
        float caret = CaretX(s);
        Assert.Equal(40, field.CaretPosition);
        Assert.InRange(caret, area.X, area.XMax);
        Assert.True(field.TextComponent.RectTransform.ScreenRect.X < area.X - 100f, "the text has moved left");
        s.Frames(2);
        Assert.Equal(area.X, CaretX(s), 1);
    }

    /// <summary>
    /// The click at y 800 meets the top field, 260 above the centre at 540. Tab goes to the middle
    /// field, then skips the covered one and returns to the top; Shift+Tab from there reaches the
    /// middle again, the only other field within reach.
    /// </summary>
    [Fact]
    public void Tab_goes_on_to_the_next_field_it_can_reach_with_its_text_chosen()
    {
        var script = new InputScript().Click(1, new Vector2(960, 800)).KeyPress(3, Key.Tab).KeyPress(5, Key.Tab)
            .At(7, st => st.SetKey(Key.LeftShift, true)).KeyPress(7, Key.Tab).At(8, st => st.SetKey(Key.LeftShift, false));
        using var s = new UiScene(script);
        InputField Field(string name, float y)
        {
            var f = UiFactory.InputField(s.Root, name, name: name);
            f.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, y), new Vector2(480, 72));
            f.Text = name;
            return f;
        }
        var top = Field("Top", 260);
        var middle = Field("Middle", 0);
        var bottom = Field("Bottom", -260);
        // A card over the bottom field keeps it out of reach.
        s.Box("Card", s.Root, new Vector2(0, -260), new Vector2(600, 120));
        s.Frames(3);
        Assert.True(top.IsFocused);
        s.Frames(2);
        Assert.True(middle.IsFocused);
        Assert.False(top.IsFocused);
        Assert.Equal("Middle", middle.SelectedText);
        s.Frames(2);
        // Past the last field it can reach, Tab comes round to the first.
        Assert.True(top.IsFocused);
        Assert.False(bottom.IsFocused);
        s.Frames(2);
        Assert.True(middle.IsFocused);
    }

    [Fact]
    public void Over_a_text_field_the_pointer_is_a_text_cursor()
    {
        var script = new InputScript().PointerMove(1, Centre).PointerMove(2, new Vector2(100, 100)).PointerMove(3, Centre);
        using var s = new UiScene(script);
        var field = UiFactory.InputField(s.Root, "Name");
        var platform = (HeadlessPlatform)s.Runtime.Platform;
        s.Frames(2);
        Assert.Equal(PointerShape.Text, platform.PointerShape);
        s.Frames(1);
        Assert.Equal(PointerShape.Arrow, platform.PointerShape);
        // Disabled between the second and third moves, the field no longer changes the pointer at
        // the very point where it did before.
        field.Interactable = false;
        s.Frames(1);
        Assert.Equal(PointerShape.Arrow, platform.PointerShape);
    }

    [Fact]
    public void A_field_being_edited_stays_lit_when_the_pointer_leaves_it()
    {
        // The move at frame 3 only leaves the field, which keeps its focus and highlight; the
        // press at frame 5 on empty space ends both.
        var script = new InputScript().Click(1, Centre).PointerMove(3, new Vector2(100, 100)).Click(5, new Vector2(100, 100));
        using var s = new UiScene(script);
        var field = UiFactory.InputField(s.Root, "Name");
        var look = field.TargetGraphic!;
        s.Frames(4);
        Assert.True(field.IsFocused);
        Assert.Equal(field.Colors.Highlighted, look.Tint);
        s.Frames(3);
        Assert.False(field.IsFocused);
        Assert.Equal(field.Colors.Normal, look.Tint);
    }

    /// <summary>
    /// The question covers the window, so it stays inactive until the click at frame 1 has reached
    /// the field. Once it is shown the field loses focus, and "cd", typed while neither field has
    /// it, ends up in neither. The click at y 840 then focuses the answer, 300 above the centre.
    /// </summary>
    [Fact]
    public void A_question_over_a_field_being_typed_in_takes_the_keyboard_from_it()
    {
        var onQuestion = new Vector2(960, 840);
        var script = new InputScript().Click(1, Centre).Type(3, "ab").Type(6, "cd").Click(8, onQuestion).Type(10, "ef");
        using var s = new UiScene(script);
        var field = UiFactory.InputField(s.Root, "Name");
        var question = s.Box("Question", s.Root, Vector2.Zero, new Vector2(1920, 1080));
        question.Object.Add<ModalLayer>();
        question.Object.SetActive(false);
        // A field on the question itself takes the keyboard.
        var answer = UiFactory.InputField(question.RectTransform, "Answer");
        answer.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 300), new Vector2(480, 72));
        s.Frames(4);
        Assert.Equal("ab", field.Text);
        question.Object.SetActive(true);
        s.Frames(4);
        Assert.False(field.IsFocused);
        Assert.Equal("ab", field.Text);
        s.Frames(6);
        Assert.True(answer.IsFocused);
        Assert.Equal("ef", answer.Text);
    }

    /// <summary>
    /// Takes the last filled rectangle at most 3 wide as the caret. It advances the scene while
    /// looking, up to 60 frames, so scripted steps may play meanwhile, and it fails the test if no
    /// caret shows.
    /// </summary>
    private static float CaretX(UiScene s)
    {
        // The caret blinks: it is drawn in the first half of every second, so look until it shows.
        for (int i = 0; i < 60; i++)
        {
            var caret = s.Paint().Calls.Where(c => c.Kind == "fill" && c.Rect.Width <= 3f).ToList();
            if (caret.Count > 0) return caret[^1].Rect.X;
            s.Frames(1);
        }
        throw new Xunit.Sdk.XunitException("no caret drawn");
    }
}
