/*
 * Holds every block template to the documentation page and to the geometry that attaching blocks
 * needs. The names come from the templates themselves, so a new template is tested without a
 * change here. One test compares the page with the templates in both directions; the two theories
 * then run once per template, first hanging a cube on each of its points, then hanging the block
 * on the points of a cube. In those theories the cabin is switched off and each trial block is
 * removed before the next, so that a hit can come only from the pair under test.
 */
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Blockyard.Engine;

namespace Blockyard.Game.Tests.Construction;

/// <summary>The block templates against docs/blocks.md and against the rules joint assembly relies on.</summary>
public sealed class CatalogueTests
{
    /// <summary>
    /// Largest distance, in world units, at which two points still count as meeting.
    /// </summary>
    private const float Near = 0.1f;

    /// <summary>Clear of the ground, inside the build volume.</summary>
    private static readonly Vector3 Lifted = new(0f, 4f, 0f);

    /// <summary>
    /// Runs while test cases are listed, before any fixture exists, and again inside the page test.
    /// Templates without ConnectionPoints are left out.
    /// </summary>
    private static List<string> TemplateNames()
    {
        // The templates name the game's components, which may not be known yet while the test cases are listed.
        Assets.RegisterComponentAssembly(typeof(ConnectionPoints).Assembly);
        return Assets.LoadAll<Template>("Blocks").Where(t => t.HasComponent<ConnectionPoints>()).Select(t => t.Name).ToList();
    }

    public static TheoryData<string> Templates() => new(TemplateNames());

    [Fact]
    public void The_blocks_page_lists_every_template_with_its_category_and_point_count()
    {
        using var f = new ConstructionFixture();
        string page = File.ReadAllText(FindUp("docs/blocks.md"));
        // A row has seven cells, of which the first, second and last are kept: "| A | B | x | y |
        // 5 | z | 6 |" gives A, B and 6. The pattern needs the closing bar right before the line
        // feed, so the page must use plain line feeds. A name listed twice makes ToDictionary
        // throw.
        var rows = Regex.Matches(page, @"^\| (\w+) \| (\w+) \| [^|]+ \| [^|]+ \| \d+ \| [^|]+ \| (\d+) \|$", RegexOptions.Multiline)
            .ToDictionary(m => m.Groups[1].Value, m => (Category: m.Groups[2].Value, Points: int.Parse(m.Groups[3].Value)));
        var names = TemplateNames();
        // Both sides are sorted the same way, so a template without a row fails just as a row
        // without a template does.
        Assert.Equal(names.OrderBy(n => n, StringComparer.Ordinal), rows.Keys.OrderBy(n => n, StringComparer.Ordinal));
        foreach (var name in names)
        {
            var block = ConstructionFixture.Spawn(name, new Vector3(0f, 20f, 0f));
            Assert.Equal(rows[name].Category, block.typeBlock.ToString());
            var points = block.pointsConnect!.Children;
            Assert.Equal(rows[name].Points, points.Count);
            // Each point's row under the block's own heading gives its local position and rotation.
            var section = page[(page.IndexOf("### " + name + "\n", StringComparison.Ordinal))..];
            foreach (var p in points)
            {
                // The slice starts at the block's heading and Match takes the first hit, so the
                // block's own table is read ahead of those further down. A missing heading throws
                // at the slice.
                var m = Regex.Match(section, $@"^\| {p.Object.Name} \| \(([^)]*)\) \| \(([^)]*)\) \|$", RegexOptions.Multiline);
                Assert.True(m.Success, $"{name}: point {p.Object.Name} is not listed");
                Assert.True(Vector3.Distance(Parse(m.Groups[1].Value), p.LocalPosition) < 1e-4f, $"{name}.{p.Object.Name} position");
                // A quaternion and its negative are the same rotation, hence the absolute value.
                // The dot is the cosine of half the angle between them, so 0.9999 allows about 1.6
                // degrees.
                Assert.True(MathF.Abs(Quaternion.Dot(Mathf.Euler(Parse(m.Groups[2].Value)), p.LocalRotation)) > 0.9999f, $"{name}.{p.Object.Name} rotation");
            }
        }
        Assert.Equal(BlockType.Core, ConstructionFixture.Spawn("Cabin", new Vector3(0f, 30f, 0f)).typeBlock);
    }

    [Theory]
    [MemberData(nameof(Templates))]
    public void Every_point_faces_out_is_free_and_takes_a_cube_face_to_face(string name)
    {
        using var f = new ConstructionFixture();
        // The cabin would otherwise be in reach of the rays and collision tests around the lifted
        // block.
        f.Core.Object.SetActive(false);
        var block = ConstructionFixture.Spawn(name, Lifted);
        f.Frames(1);
        var centre = block.correctPos!.Position;
        Assert.Equal(9, block.Object.Layer);
        Assert.False(block.boxRed!.Object.ActiveSelf);
        Assert.NotNull(block.boxRed.Object.Get<MeshRenderer>());
        Assert.NotNull(block.PointerRot);
        block.Object.Get<Collider>()!.Enabled = false;
        Assert.False(block.CollisionCheck());   // its collision box lies inside its own shape
        block.Object.Get<Collider>()!.Enabled = true;

        foreach (var p in block.pointsConnect!.Children)
        {
            string where = $"{name}.{p.Object.Name}";
            // A connection point looks outward along its local -X axis.
            var outward = p.TransformDirection(-Vector3.UnitX);
            Assert.True(Vector3.Dot(outward, p.Position - centre) > 0f, $"{where} does not face out");
            // The same ray is cast before and after the cube is spawned: first it must hit
            // nothing, then it must hit, which is how a point is told to be free or taken.
            Assert.False(Physics.Raycast(p.Position, outward, out _, Building.FreePointReach, ConnectionPoints.BlockMask), $"{where} is taken by its own block");

            // The cube takes over the point's position and rotation unchanged, so its origin lands
            // on the point and one of its own points must meet it there.
            var cube = ConstructionFixture.Spawn("Cube", p.Position, p.Rotation);
            f.Frames(1);
            var cubeCollider = cube.Object.Get<Collider>()!;
            cubeCollider.Enabled = false;
            Assert.False(cube.CollisionCheck(), $"a cube on {where} collides with it");
            cubeCollider.Enabled = true;
            Assert.True(Physics.Raycast(p.Position, outward, out _, Building.FreePointReach, ConnectionPoints.BlockMask), $"a cube on {where} leaves it free");
            Assert.Contains(cube.pointsConnect!.Children, q => Vector3.Distance(q.Position, p.Position) <= Near);
            Assert.True(Vector3.Distance(cube.Transform.Position, p.Position) <= Near);
            // Switching the cube off takes it out of the scene at once; the next point's ray is
            // cast before another frame runs.
            cube.Object.SetActive(false);
            SceneObject.Destroy(cube.Object);
        }
    }

    [Theory]
    [MemberData(nameof(Templates))]
    public void On_every_point_of_a_cube_the_block_sits_face_to_face(string name)
    {
        using var f = new ConstructionFixture();
        f.Core.Object.SetActive(false);
        // A core block is what others hang on, so its case ends here as passed.
        if (ConstructionFixture.Spawn(name, new Vector3(0f, 20f, 0f)).typeBlock == BlockType.Core) return; // never attached
        var cube = ConstructionFixture.Spawn("Cube", Lifted);
        f.Frames(1);
        foreach (var p in cube.pointsConnect!.Children)
        {
            if (p.Object.Name == "Attach") continue; // that face sits on whatever the cube hangs on
            var block = ConstructionFixture.Spawn(name, p.Position, p.Rotation);
            f.Frames(1);
            block.Object.Get<Collider>()!.Enabled = false;
            Assert.False(block.CollisionCheck(), $"{name} on Cube.{p.Object.Name} collides with it");
            // A block that joins through its body sits with its origin on the point; every other one meets it with a point.
            if (block.createHingeJoint || block.onlyPointBlock) Assert.True(Vector3.Distance(block.Transform.Position, p.Position) <= Near);
            else Assert.Contains(block.pointsConnect!.Children, q => Vector3.Distance(q.Position, p.Position) <= Near);
            block.Object.SetActive(false);
            SceneObject.Destroy(block.Object);
        }
    }

    /// <summary>
    /// Reads "0.5, 0, -1" as (0.5, 0, -1), with a dot as decimal mark whatever the machine's
    /// culture. Fewer than three numbers throw.
    /// </summary>
    private static Vector3 Parse(string text)
    {
        var v = text.Split(',').Select(s => float.Parse(s.Trim(), CultureInfo.InvariantCulture)).ToArray();
        return new Vector3(v[0], v[1], v[2]);
    }

    /// <summary>
    /// Climbs from the test binaries' folder towards the root and returns the first match, so the
    /// tests do not depend on the working directory or the depth of the output folder.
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
