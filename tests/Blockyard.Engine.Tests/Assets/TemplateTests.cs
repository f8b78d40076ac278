/*
 * Checks how JSON templates and live objects become scene objects. A test writes files through
 * ContentFolder, loads them with Engine.Assets, and then inspects the copy, the exception or the
 * log lines. The content folder has to exist before the first load, since it redirects the shared
 * ContentRoot, and tests that build objects also create a TestRuntime first, while those that just
 * load or validate do without one. The log event is shared too, so tests that listen to it
 * unsubscribe in a finally block.
 */
using System.Numerics;

namespace Blockyard.Engine.Tests.Assets;

public class TemplateTests
{
    private const string Block = """
        {
          "layer": 9,
          "tag": "block",
          "components": [
            { "type": "TestPart", "fields": {
                "typeBlock": "Core", "onlyPointBlock": true, "Health": 120, "Mass": 2.5, "precise": 0.125, "small": 7,
                "label": "Cube", "hingleAxis": [1, 0, 0], "size2": [2, 3], "turn": [0, 90, 0], "tint": [1, 0.5, 0],
                "IconBlock": "Icons/cube", "picture": "Icons/cube", "sndWorkBlock": ["Sounds/hit", "Sounds/hit"],
                "notes": "Texts/notes", "bullet": "Bullets/ball",
                "pointsConnect": "@Points", "objectsList": ["@Body/Arrow", "@"], "points": ["@Points/P1", "@Points/P2"],
                "partner": "@", "marker": "@Body/Arrow:Marker",
                "settings": { "speed": 4, "keys": [1, 2] }, "limits": { "min": -1, "max": 1 },
                "curve": [0, 0.5, 1], "maybe": null, "Speed": 3
            } },
            { "type": "Marker", "enabled": false, "fields": { "id": 1 } }
          ],
          "children": [
            { "name": "Points", "children": [
                { "name": "P1", "position": [-0.5, 0, 0], "rotation": [0, 180, 0] },
                { "name": "P2", "position": [0.5, 0, 0] } ] },
            { "name": "Body", "scale": [2, 2, 2], "children": [
                { "name": "Arrow", "active": false, "components": [ { "type": "Marker", "fields": { "id": 2 } } ] } ] }
          ]
        }
        """;

    /// <summary>
    /// Writes the block together with the icon, sound, text and bullet it names, because a template
    /// whose asset is missing fails to load. The caller owns the returned folder and must dispose
    /// it to restore the content root.
    /// </summary>
    private static ContentFolder WithBlock()
    {
        var c = new ContentFolder();
        c.Write("Blocks/Cube.json", Block);
        c.Write("Icons/cube.png", Png.Encode(new Texture2D(2, 2)));
        c.Write("Sounds/hit.wav", Wav.Encode(new AudioClip("hit", [0f, 0.5f, -0.5f], 8000)));
        c.Write("Texts/notes.txt", "hello");
        c.Write("Bullets/ball.json", """{ "components": [ { "type": "Marker" } ] }""");
        return c;
    }

    /// <summary>
    /// Follows the values of the sample block into one copy. References must land on the copy's own
    /// objects, and assets must be the same instances that a separate Load returns.
    /// </summary>
    [Fact]
    public void A_copy_has_every_field_set_before_it_wakes_and_references_inside_itself()
    {
        using var content = WithBlock();
        using var rt = new TestRuntime();
        var template = Engine.Assets.Load<Template>("Blocks/Cube")!;
        var obj = template.Instantiate(new Vector3(1, 2, 3), Mathf.Euler(0, 90, 0));

        Assert.Equal("Cube", obj.Name);
        Assert.Equal(9, obj.Layer);
        Assert.Equal("block", obj.Tag);
        Assert.True(Vector3.Distance(new Vector3(1, 2, 3), obj.Transform.Position) < 1e-5f);
        var p = obj.Get<TestPart>()!;
        // This and the next check read the AtAwake members instead of the fields, so a loader that
        // filled the fields after waking the component would be caught here.
        Assert.Equal(120, p.HealthAtAwake);
        Assert.Same(obj.Transform.Find("Points"), p.PointsAtAwake);
        Assert.Equal(PartKind.Core, p.typeBlock);
        Assert.True(p.onlyPointBlock);
        Assert.Equal((2.5f, 0.125, (byte)7, "Cube"), (p.Mass, p.precise, p.small, p.label));
        Assert.Equal(new Vector3(1, 0, 0), p.hingleAxis);
        Assert.Equal(new Vector2(2, 3), p.size2);
        // The three numbers of "turn" are Euler angles in degrees: 90 about Y carries +Z onto +X.
        // The tolerance absorbs rounding in the quaternion.
        Assert.True(Vector3.Distance(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, p.turn)) < 1e-5f);
        // The file gives three colour numbers, and the missing alpha becomes 1.
        Assert.Equal(new Color(1, 0.5f, 0, 1), p.tint);
        Assert.Same(Engine.Assets.Load<Sprite>("Icons/cube"), p.IconBlock);
        // Sprite and picture name the same file through fields of different types, and both must
        // end at one shared texture.
        Assert.Same(p.IconBlock!.Texture, p.picture);
        Assert.Equal(2, p.sndWorkBlock.Length);
        Assert.Equal(8000, p.sndWorkBlock[0].SampleRate);
        Assert.Equal("hello", p.notes!.Text);
        Assert.Same(Engine.Assets.Load<Template>("Bullets/ball"), p.bullet);
        // The field's type decides what a reference yields: the same "@" gives the scene object
        // here and the TestPart component for partner below.
        Assert.Equal([obj.Transform.Find("Body/Arrow")!.Object, obj], p.objectsList);
        Assert.Equal([obj.Transform.Find("Points/P1")!, obj.Transform.Find("Points/P2")!], p.points);
        Assert.Same(p, p.partner);
        // The root has a Marker with id 1 and Body/Arrow one with id 2, so 2 proves that the path
        // was followed before the component was picked.
        Assert.Equal(2, p.marker!.id);
        Assert.Equal(4f, p.settings.speed);
        Assert.Equal([1, 2], p.settings.keys);
        Assert.Equal((-1f, 1f), (p.limits.min, p.limits.max));
        Assert.Equal([0f, 0.5f, 1f], p.curve);
        Assert.Null(p.maybe);
        Assert.Equal(3f, p.Speed);

        Assert.False(obj.GetAll<Marker>()[0].Enabled);
        Assert.False(obj.Transform.Find("Body/Arrow")!.Object.ActiveSelf);
        Assert.Equal(new Vector3(2, 2, 2), obj.Transform.Find("Body")!.LocalScale);
        Assert.True(Vector3.Distance(new Vector3(-0.5f, 0, 0), obj.Transform.Find("Points/P1")!.LocalPosition) < 1e-6f);
    }

    /// <summary>
    /// Arrays, lists and nested settings must be built anew for a copy; if they were shared,
    /// changing one block at run time would change its siblings and later copies.
    /// </summary>
    [Fact]
    public void Two_copies_share_no_mutable_values()
    {
        using var content = WithBlock();
        using var rt = new TestRuntime();
        var template = Engine.Assets.Load<Template>("Blocks/Cube")!;
        var a = template.Instantiate(Vector3.Zero, Quaternion.Identity).Get<TestPart>()!;
        var b = template.Instantiate(Vector3.Zero, Quaternion.Identity).Get<TestPart>()!;
        Assert.NotSame(a.sndWorkBlock, b.sndWorkBlock);
        Assert.NotSame(a.points, b.points);
        Assert.NotSame(a.settings, b.settings);
        Assert.NotSame(a.settings.keys, b.settings.keys);
        Assert.NotSame(a.pointsConnect, b.pointsConnect);
        // The partner reference must resolve within b, not to the copy made before it.
        Assert.Same(b.Transform, b.partner!.Transform);
    }

    /// <summary>
    /// Reads field values straight from the loaded template, so no runtime is created and nothing
    /// is instantiated. The enum arrives already converted from "Core" to PartKind.Core.
    /// </summary>
    [Fact]
    public void The_palette_reads_values_without_building_the_block()
    {
        using var content = WithBlock();
        var template = Engine.Assets.Load<Template>("Blocks/Cube")!;
        Assert.True(template.HasComponent<TestPart>());
        var part = template.Root.Find(typeof(TestPart))!;
        Assert.True(part.TryGetValue("typeBlock", out var kind));
        Assert.Equal(PartKind.Core, kind);
        Assert.False(part.TryGetValue("pointsConnect", out _));
    }

    /// <summary>
    /// A row puts one faulty component into Bad.json and gives the text the error must contain: the
    /// path to the faulty value, then the reason. Limits come from the field's type: 300 does not
    /// fit a byte, which ends at 255, and 1e39 exceeds the largest float, about 3.4e38.
    /// </summary>
    [Theory]
    [InlineData("""{ "type": "TestPart", "fields": { "helth": 3 } }""", "content/Blocks/Bad.json: components[0] (TestPart).helth: no such field")]
    [InlineData("""{ "type": "TestPart", "fields": { "health": 3 } }""", "components[0] (TestPart).health: no such field (did you mean \"Health\"?)")]
    [InlineData("""{ "type": "TestPart", "fields": { "ReadOnly": 3 } }""", "components[0] (TestPart).ReadOnly: no such field")]
    [InlineData("""{ "type": "TestPrat" }""", "components[0].type: unknown component type \"TestPrat\"")]
    [InlineData("""{ "type": "TestPart", "fields": { "Health": 1.5 } }""", "components[0] (TestPart).Health: expected a whole number, got 1.5")]
    [InlineData("""{ "type": "TestPart", "fields": { "Health": "ten" } }""", "components[0] (TestPart).Health: expected a whole number, got the string \"ten\"")]
    [InlineData("""{ "type": "TestPart", "fields": { "small": 300 } }""", "components[0] (TestPart).small: 300 is out of range for Byte")]
    [InlineData("""{ "type": "TestPart", "fields": { "typeBlock": "Cor" } }""", "components[0] (TestPart).typeBlock: \"Cor\" is not a PartKind")]
    [InlineData("""{ "type": "TestPart", "fields": { "typeBlock": 4 } }""", "components[0] (TestPart).typeBlock: 4 is not a PartKind")]
    [InlineData("""{ "type": "TestPart", "fields": { "hingleAxis": [1, 0] } }""", "components[0] (TestPart).hingleAxis: expected an array of 3 numbers")]
    [InlineData("""{ "type": "TestPart", "fields": { "hingleAxis": [1e39, 0, 0] } }""", "components[0] (TestPart).hingleAxis[0]: 1e39 is too large")]
    [InlineData("""{ "type": "TestPart", "fields": { "pointsConnect": "@Pionts" } }""", "components[0] (TestPart).pointsConnect: reference \"@Pionts\": no object \"Pionts\"")]
    [InlineData("""{ "type": "TestPart", "fields": { "pointsConnect": "Points" } }""", "components[0] (TestPart).pointsConnect: expected a reference")]
    [InlineData("""{ "type": "TestPart", "fields": { "marker": "@" } }""", "components[0] (TestPart).marker: reference \"@\": \"Bad\" has no Marker component")]
    [InlineData("""{ "type": "TestPart", "fields": { "partner": "@:Marker" } }""", "components[0] (TestPart).partner: reference \"@:Marker\": a Marker does not fit a field of type TestPart")]
    [InlineData("""{ "type": "TestPart", "fields": { "IconBlock": "Icons/none" } }""", "components[0] (TestPart).IconBlock: no Sprite asset \"Icons/none\"")]
    [InlineData("""{ "type": "TestPart", "fields": { "IconBlock": "../secret" } }""", "components[0] (TestPart).IconBlock: resource path \"../secret\" must stay inside the content folder")]
    [InlineData("""{ "type": "TestPart", "fields": { "sndWorkBlock": ["Sounds/broken"] } }""", "components[0] (TestPart).sndWorkBlock[0]: asset \"Sounds/broken\" cannot be read")]
    [InlineData("""{ "type": "TestPart", "fields": { "settings": { "sped": 1 } } }""", "components[0] (TestPart).settings.sped: no such field")]
    [InlineData("""{ "type": "TestPart", "fields": { "bullet": "Blocks/Nested" } }""", "content/Blocks/Nested.json: components[0].type: unknown component type \"Nope\"")]
    [InlineData("""{ "type": "Component" }""", "components[0].type: component type \"Component\" is abstract")]
    [InlineData("""{ "typ": "TestPart" }""", "components[0].typ: no such key")]
    public void A_faulty_template_fails_at_load_naming_the_file_and_the_field(string component, string expected)
    {
        using var content = new ContentFolder();
        content.Write("Blocks/Bad.json", $$"""{ "components": [ {{component}} ], "children": [ { "name": "Points" } ] }""");
        // The row whose bullet names this template expects the error to carry Nested.json, the
        // file that holds the fault, although Bad is the one being loaded.
        content.Write("Blocks/Nested.json", """{ "components": [ { "type": "Nope" } ] }""");
        // The file exists but its content is no valid sound, which must be reported as unreadable
        // instead of as a missing asset.
        content.Write("Sounds/broken.wav", "RIFF....WAVEjunk");
        var e = Assert.Throws<TemplateException>(() => Engine.Assets.Load<Template>("Blocks/Bad"));
        // Contains is used because most rows leave out the file name that precedes the component
        // path.
        Assert.Contains(expected, e.Message);
    }

    [Theory]
    [InlineData("""{ "layer": 32 }""", "content/Blocks/Bad.json: layer: layer 32 is outside 0..31")]
    [InlineData("""{ "children": [ { "name": "A", "scale": 2 } ] }""", "content/Blocks/Bad.json: children[0] (A).scale: expected an array of 3 numbers, got the number 2")]
    [InlineData("""{ "colour": [1, 1, 1] }""", "content/Blocks/Bad.json: colour: no such key")]
    [InlineData("""{ "components": [ }""", "content/Blocks/Bad.json: not valid JSON (line 1")]
    [InlineData("""[ 1 ]""", "content/Blocks/Bad.json: the top level must be an object")]
    public void A_faulty_object_fails_at_load_naming_the_file_and_the_key(string json, string expected)
    {
        using var content = new ContentFolder();
        content.Write("Blocks/Bad.json", json);
        var e = Assert.Throws<TemplateException>(() => Engine.Assets.Load<Template>("Blocks/Bad"));
        Assert.StartsWith(expected, e.Message);
    }

    /// <summary>
    /// Out-of-range physical values do not fail the load as wrong types do; they are moved to the
    /// nearest limit. A Mass of 1e9 becomes 100000 and -2 becomes 0.001, so mass stays above zero,
    /// while Health may go down to 0.
    /// </summary>
    [Theory]
    // field, value in the file, value the block gets, whether the log names it
    [InlineData("Mass", "1e9", 100000f, true)]
    [InlineData("Mass", "-2", 0.001f, true)]
    [InlineData("Mass", "2.5", 2.5f, false)]
    [InlineData("Health", "-40", 0f, true)]
    [InlineData("Speed", "5e8", 1e6f, true)]
    public void Physical_values_outside_what_the_game_can_take_are_clamped_and_logged_with_the_field(string field, string json, float expected, bool logged)
    {
        using var content = new ContentFolder();
        content.Write("Blocks/Odd.json", $$"""{ "components": [ { "type": "TestPart", "fields": { "{{field}}": {{json}} } } ], "children": [ { "name": "Points" } ] }""");
        var lines = new List<string>();
        void OnLog(LogLevel level, string line) => lines.Add(line);
        // The handler must be attached before the load to catch its warnings, and removed even
        // when an assertion throws, or it would go on collecting lines from later tests.
        Log.Written += OnLog;
        try
        {
            using var rt = new TestRuntime();
            var part = Engine.Assets.Load<Template>("Blocks/Odd")!.Instantiate().Get<TestPart>()!;
            // The switch widens Health to float so that one expected column serves all rows.
            float got = field switch { "Mass" => part.Mass, "Health" => part.Health, _ => part.Speed };
            Assert.Equal(expected, got);
        }
        finally { Log.Written -= OnLog; }
        // Compares in both directions: the 2.5 row also fails if a warning is logged for a value
        // that was in range.
        Assert.Equal(logged, lines.Any(l => l.StartsWith($"content/Blocks/Odd.json: components[0] (TestPart).{field}: ")));
    }

    /// <summary>
    /// Where Load throws for a faulty template, LoadAll logs it and carries on. Broken.json is
    /// valid JSON with an unknown component type, and Cut.json stops in the middle of a key, so
    /// both the template check and the parser are exercised.
    /// </summary>
    [Fact]
    public void Load_all_leaves_a_broken_template_out_logging_its_file_and_keeps_the_others()
    {
        using var content = new ContentFolder();
        content.Write("Blocks/A.json", """{ "components": [ { "type": "Marker" } ] }""");
        content.Write("Blocks/Broken.json", """{"components":[{"type":"Nope"}]}""");
        content.Write("Blocks/Cut.json", """{ "components": [ { "ty""");
        content.Write("Blocks/Z.json", """{ "components": [ { "type": "Marker" } ] }""");
        var lines = new List<string>();
        void OnLog(LogLevel level, string line) => lines.Add(line);
        Log.Written += OnLog;
        try
        {
            Assert.Equal(["Blocks/A", "Blocks/Z"], Engine.Assets.LoadAll<Template>("Blocks").Select(t => t.Path));
        }
        finally { Log.Written -= OnLog; }
        Assert.Contains(lines, l => l.StartsWith("content/Blocks/Broken.json: ") && l.EndsWith("it is left out."));
        Assert.Contains(lines, l => l.StartsWith("content/Blocks/Cut.json: not valid JSON"));
    }

    /// <summary>
    /// The second call must throw as well: if the failure were cached as null or as a half-built
    /// template, that call would return quietly.
    /// </summary>
    [Fact]
    public void A_failed_load_is_not_kept_and_is_reported_again()
    {
        using var content = new ContentFolder();
        content.Write("Blocks/Bad.json", """{ "components": [ { "type": "Nope" } ] }""");
        Assert.Throws<TemplateException>(() => Engine.Assets.Load<Template>("Blocks/Bad"));
        Assert.Throws<TemplateException>(() => Engine.Assets.Load<Template>("Blocks/Bad"));
    }

    /// <summary>
    /// A names B as its bullet and B names A, so loading must not follow such references without
    /// end. A copy of A leads to template B, and a copy of B leads back to the very instance first
    /// loaded as A.
    /// </summary>
    [Fact]
    public void Templates_may_name_each_other_in_a_ring()
    {
        using var content = new ContentFolder();
        content.Write("Bullets/A.json", """{ "components": [ { "type": "TestPart", "fields": { "bullet": "Bullets/B" } } ] }""");
        content.Write("Bullets/B.json", """{ "components": [ { "type": "TestPart", "fields": { "bullet": "Bullets/A" } } ] }""");
        using var rt = new TestRuntime();
        var a = Engine.Assets.Load<Template>("Bullets/A")!;
        var b = a.Instantiate(Vector3.Zero, Quaternion.Identity).Get<TestPart>()!.bullet!;
        Assert.Equal("Bullets/B", b.Path);
        Assert.Same(a, b.Instantiate().Get<TestPart>()!.bullet);
    }

    /// <summary>
    /// Ordinal order compares character codes: "B" comes before "a", and "a/z" before "a_2" because
    /// the slash sorts below the underscore. The result also shows that subfolders are searched and
    /// that the .txt file is passed over.
    /// </summary>
    [Fact]
    public void Load_all_is_in_ordinal_order_and_loads_are_shared()
    {
        using var content = new ContentFolder();
        foreach (var name in new[] { "b", "B", "a_2", "a/z" })
            content.Write($"Blocks/{name}.json", """{ "components": [ { "type": "Marker" } ] }""");
        content.Write("Blocks/readme.txt", "not a template");
        var all = Engine.Assets.LoadAll<Template>("Blocks");
        Assert.Equal(["Blocks/B", "Blocks/a/z", "Blocks/a_2", "Blocks/b"], all.Select(t => t.Path));
        Assert.Same(all[0], Engine.Assets.Load<Template>("Blocks/B"));
        // A direct Load returns null for a missing asset or a path leaving the content folder,
        // whereas the same mistakes inside a template field raise a TemplateException.
        Assert.Null(Engine.Assets.Load<Template>("Blocks/missing"));
        Assert.Null(Engine.Assets.Load<TextAsset>("../outside"));
    }

    /// <summary>
    /// Validation gathers faults from several folders in one list instead of stopping at the first.
    /// The misspelt "idd" and the unknown type "Tree" give the two errors.
    /// </summary>
    [Fact]
    public void Validate_all_lists_every_faulty_template_and_nothing_else()
    {
        using var content = new ContentFolder();
        content.Write("Blocks/Good.json", """{ "components": [ { "type": "Marker", "fields": { "id": 1 } } ] }""");
        content.Write("Blocks/Bad.json", """{ "components": [ { "type": "Marker", "fields": { "idd": 1 } } ] }""");
        content.Write("MapObjects/Tree.json", """{ "components": [ { "type": "Tree" } ] }""");
        // Level files are JSON but not templates. Read as one, this file would fail on its unknown
        // key and raise the count to 3.
        content.Write("Levels/Level_1.json", """{ "not": "a template" }""");
        var errors = Engine.Assets.ValidateAll();
        Assert.Equal(2, errors.Count);
        Assert.StartsWith("content/Blocks/Bad.json: components[0] (Marker).idd: no such field", errors[0]);
        Assert.StartsWith("content/MapObjects/Tree.json: components[0].type", errors[1]);
    }

    /// <summary>
    /// The pose is given in world space even with a parent: with the parent at x = 10, a copy at
    /// world (0, 5, 0) gets the local position (-10, 5, 0).
    /// </summary>
    [Fact]
    public void Assets_instantiate_puts_the_copy_under_a_parent_at_a_world_pose()
    {
        using var content = WithBlock();
        using var rt = new TestRuntime();
        var parent = new SceneObject("Vehicle");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var obj = Engine.Assets.Instantiate(Engine.Assets.Load<Template>("Bullets/ball")!, new Vector3(0, 5, 0), Quaternion.Identity, parent.Transform);
        Assert.Same(parent.Transform, obj.Transform.Parent);
        Assert.True(Vector3.Distance(new Vector3(-10, 5, 0), obj.Transform.LocalPosition) < 1e-5f);
    }
}

/// <summary>
/// Copies live scene objects instead of templates, so values come from the object's current state
/// and references need sorting into those inside the copied tree and those outside it.
/// </summary>
public class ObjectCopyTests
{
    [Fact]
    public void A_copy_of_a_live_object_points_at_its_own_parts_and_wakes_complete()
    {
        using var rt = new TestRuntime();
        var original = new SceneObject("Block") { Layer = 9 };
        var points = new SceneObject("Points");
        points.Transform.SetParent(original.Transform, false);
        var part = original.Add<TestPart>();
        part.Health = 50;
        part.pointsConnect = points.Transform;
        part.points.Add(points.Transform);
        var outside = new SceneObject("Elsewhere");
        // Mixes a reference outside the copied tree with one inside it. The copy must keep
        // Elsewhere as it is and swap Points for its own child.
        part.objectsList = [outside, points];

        var copy = Engine.Assets.Instantiate(original, new Vector3(0, 1, 0), Quaternion.Identity);
        var cp = copy.Get<TestPart>()!;
        var copyPoints = copy.Transform.Find("Points")!;
        Assert.Equal((9, 50, 50), (copy.Layer, cp.Health, cp.HealthAtAwake));
        Assert.Same(copyPoints, cp.pointsConnect);
        Assert.Same(copyPoints, cp.PointsAtAwake);
        Assert.Equal([copyPoints], cp.points);
        // Equal contents are not enough: with a shared list, adding a point to the copy would add
        // it to the original too.
        Assert.NotSame(part.points, cp.points);
        Assert.Equal([outside, copyPoints.Object], cp.objectsList);
        Assert.Equal(new Vector3(0, 1, 0), copy.Transform.Position);
    }

    /// <summary>
    /// The new parent is the object being copied, so a copier that walked the children after
    /// attaching the copy would meet its own output. The copy must hold just Child, and the
    /// original ends with two children: Child and the copy.
    /// </summary>
    [Fact]
    public void An_object_copied_under_itself_is_copied_once()
    {
        using var rt = new TestRuntime();
        var original = new SceneObject("Block");
        new SceneObject("Child").Transform.SetParent(original.Transform, false);
        var copy = Engine.Assets.Instantiate(original, original.Transform);
        Assert.Same(original.Transform, copy.Transform.Parent);
        Assert.Equal(["Child"], copy.Transform.Children.Select(c => c.Object.Name));
        Assert.Equal(2, original.Transform.ChildCount);
    }
}
