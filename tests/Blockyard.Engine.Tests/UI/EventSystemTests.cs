/*
 * Plays scripted pointer, wheel and key input into a UiScene and checks which elements react, in
 * what order, and what is drawn. A script ties each input to a frame number counted from 0, so the
 * number of frames a test runs decides which inputs have happened when it asserts. Clicks and
 * drags are seen through listeners, while RaycastAll and Paint ask directly what lies under a
 * point and what would be drawn. Positions are in screen pixels, and the default scene has its
 * centre at (960, 540).
 */
using System.Numerics;

namespace Blockyard.Engine.Tests.UI;

public class EventSystemTests
{
    /// <summary>
    /// The lower button spans x 810 to 1110 and the upper one 910 to 1210, so x = 980 lies inside
    /// both.
    /// </summary>
    private static readonly Vector2 Overlap = new(980, 540);

    [Fact]
    public void A_press_inside_two_overlapping_buttons_goes_to_the_top_one_and_the_query_lists_both()
    {
        var script = new InputScript().Click(1, Overlap);
        using var s = new UiScene(script);
        var below = UiFactory.Button(s.Root, "Below");
        below.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 100));
        var above = UiFactory.Button(s.Root, "Above");
        above.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(100, 0), new Vector2(300, 100));
        int belowClicks = 0, aboveClicks = 0;
        below.OnClick.AddListener(() => belowClicks++);
        above.OnClick.AddListener(() => aboveClicks++);

        var hits = EventSystem.Current.RaycastAll(Overlap).Select(h => h.Object).ToList();
        // Each button's caption lies over its panel: the top button's caption, its panel, then the lower ones.
        Assert.Equal([above.Object.Transform.GetChild(0).Object, above.Object, below.Object.Transform.GetChild(0).Object, below.Object], hits);

        s.Frames(3);
        Assert.Equal(1, aboveClicks);
        Assert.Equal(0, belowClicks);
    }

    private sealed class KeyProbe : Component
    {
        /// <summary>
        /// Gets one entry per frame, so the index is the frame number: Seen[6] is what frame 6 saw.
        /// </summary>
        public readonly List<(bool Down, bool Held, bool Up)> Seen = new();
        protected internal override void Update() => Seen.Add((Input.GetKeyDown(Key.Space), Input.GetKey(Key.Space), Input.GetKeyUp(Key.Space)));
    }

    [Fact]
    public void Presses_and_releases_within_one_frame_are_clicks_and_taps()
    {
        var p = new Vector2(960, 540);
        var script = new InputScript()
            // A click whose press and release both fall within frame 1.
            .At(1, s => { s.SetPointer(p); s.SetButton(MouseButton.Left, true); s.SetButton(MouseButton.Left, false); })
            // Held from frame 3, let go and pressed again within frame 4, let go in frame 5: two clicks.
            .PointerDown(3, p)
            .At(4, s => { s.SetButton(MouseButton.Left, false); s.SetButton(MouseButton.Left, true); })
            .PointerUp(5, p)
            // A key tapped within frame 6.
            .At(6, s => { s.SetKey(Key.Space, true); s.SetKey(Key.Space, false); });
        using var s = new UiScene(script);
        var button = UiFactory.Button(s.Root, "Tab");
        button.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 100));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var keys = new SceneObject("Keys").Add<KeyProbe>();

        // Runs frames 0 and 1; the next calls run 2 to 5 and then 6 and 7.
        s.Frames(2);
        Assert.Equal(1, clicks);
        s.Frames(4);
        Assert.Equal(3, clicks);
        s.Frames(2);
        // A tap within one frame reports both down and up, but not held, because the key is
        // already released when the frame reads it.
        Assert.Equal((true, false, true), keys.Seen[6]);
        Assert.Equal((false, false, false), keys.Seen[7]);
    }

    [Fact]
    public void Down_up_and_drag_reach_the_element_pressed_and_a_release_elsewhere_is_no_click()
    {
        var script = new InputScript().Drag(1, new Vector2(960, 540), new Vector2(1500, 900), steps: 3);
        using var s = new UiScene(script);
        var button = UiFactory.Button(s.Root, "Press");
        var log = new List<string>();
        var trigger = button.Object.Add<EventTrigger>();
        trigger.PointerDown += e => log.Add($"down {e.Position}");
        trigger.PointerUp += e => log.Add($"up {e.Position}");
        var drag = button.Object.Add<DragTrigger>();
        drag.Drag += e => log.Add("drag");
        button.OnClick.AddListener(() => log.Add("click"));

        s.Frames(6);
        // The release is far outside the button, yet the pressed element still gets it, with the
        // pointer's position at that moment. Only the click is withheld.
        Assert.Equal(["down <960, 540>", "drag", "drag", "drag", "up <1500, 900>"], log);
    }

    private sealed class Knob : Component, IInitializePotentialDragHandler, IDragHandler
    {
        public bool Immediate;
        public int Drags;
        /// <summary>
        /// Called before dragging starts, which is the element's chance to opt out of the
        /// threshold.
        /// </summary>
        public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = !Immediate;
        public void OnDrag(PointerEventData e) => Drags++;
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 2)]
    public void A_small_move_drags_only_an_element_that_clears_the_drag_threshold(bool immediate, int drags)
    {
        // The whole move is 4 pixels in two steps. That stays within the threshold and gives no
        // drag, while a knob that opts out gets one for each step.
        var script = new InputScript().Drag(1, new Vector2(960, 540), new Vector2(964, 540), steps: 2);
        using var s = new UiScene(script);
        var knob = s.Box("Knob", s.Root, Vector2.Zero, new Vector2(100, 100)).Object.Add<Knob>();
        knob.Immediate = immediate;
        s.Frames(5);
        Assert.Equal(drags, knob.Drags);
    }

    [Fact]
    public void A_hidden_parent_hides_its_children_from_drawing_and_from_the_pointer()
    {
        var script = new InputScript().Click(2, new Vector2(960, 540));
        using var s = new UiScene(script);
        var panel = s.Box("Panel", s.Root, Vector2.Zero, new Vector2(800, 600));
        var button = UiFactory.Button(panel.RectTransform, "Inside");
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // Spans x 1510 to 1610, clear of the panel's 560 to 1360, so it is still drawn later but
        // does not lie under the queried point.
        var after = s.Box("After", s.Root, new Vector2(600, 0), new Vector2(100, 100));
        s.Frames(1);
        Assert.Contains(s.Paint().Calls, c => c.Kind == "text" && c.Text == "Inside");

        // Hidden after frame 0, so the click scripted for frame 2 finds no button.
        panel.Object.SetActive(false);
        s.Frames(2);
        var drawn = s.Paint().Calls;
        Assert.Single(drawn);
        Assert.Equal(after.RectTransform.ScreenRect, drawn[0].Rect);
        Assert.Empty(EventSystem.Current.RaycastAll(new Vector2(960, 540)));
        Assert.False(EventSystem.Current.IsOverUI(new Vector2(960, 540)));
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Drawing_follows_the_hierarchy_and_a_mask_clips_its_children()
    {
        using var s = new UiScene();
        var a = s.Box("A", s.Root, Vector2.Zero, new Vector2(400, 400));
        a.Object.Add<RectMask>();
        var inner = s.Box("A1", a.RectTransform, new Vector2(180, 0), new Vector2(100, 100));
        var b = s.Box("B", s.Root, Vector2.Zero, new Vector2(50, 50));
        var calls = s.Paint().Calls.Select(c => c.Kind).ToList();
        // The mask's own box is filled before clipping starts, and clipping ends before the
        // sibling B is drawn.
        Assert.Equal(["fill", "clip", "fill", "unclip", "fill"], calls);
        // Outside the mask the inner box takes no pointer; inside it is over its parent and under B.
        Assert.Empty(EventSystem.Current.RaycastAll(new Vector2(960 + 215, 540)));
        Assert.Equal([inner.Object, a.Object], EventSystem.Current.RaycastAll(new Vector2(960 + 180, 540)).Select(h => h.Object));
        Assert.Equal([b.Object, a.Object], EventSystem.Current.RaycastAll(new Vector2(960, 540)).Select(h => h.Object));
    }

    [Fact]
    public void Wheel_scrolls_the_view_under_the_pointer()
    {
        var script = new InputScript().PointerMove(0, new Vector2(960, 540)).Wheel(1, -2);
        using var s = new UiScene(script);
        var view = UiFactory.ScrollView(s.Root, horizontal: false, vertical: true, new Vector2(600, 400));
        // Content 2000 high in a view 400 high leaves room to scroll, so the end of the content
        // does not limit the step.
        view.Content!.SizeDelta = new Vector2(500, 2000);
        s.Frames(1);
        float before = view.Content.AnchoredPosition.Y;
        // Runs frame 1 with its wheel step of -2, which raises the content's Y by two
        // sensitivities.
        s.Frames(1);
        Assert.Equal(before + 2 * view.ScrollSensitivity, view.Content.AnchoredPosition.Y, 3);
    }
}
