/*
 * Reduces a template to one line of text and compares it with the line written down for it.
 * Fingerprint starts Walk at the root; Walk goes through the nodes depth first, collecting mass
 * and colliders in one list and connection points in another, which are then joined. Anything else
 * in a template, such as its meshes, leaves the text unchanged, so a restyle passes as long as the
 * physical part is the same.
 */
using System.Globalization;
using System.Numerics;
using Blockyard.Engine;

namespace Blockyard.Game.Tests.Content;

/// <summary>
/// A new look for a block or level object changes how it is drawn and nothing else: its colliders, its mass and
/// its connection points stay where they were, so saved vehicles and levels play as before.
/// </summary>
public class TemplateLookTests
{
    /// <summary>
    /// Each expected string is the contract for one template. A failure after a visual change means
    /// that play has changed as well; update the string only when that is intended.
    /// </summary>
    [Theory]
    [InlineData("Blocks/Ballast", "Mass=1; BoxCollider Size=(0.48 0.98 0.98) Center=(-0.25 0 0); Points: Attach(0 0 0) Back(-0.5 0 0) Top(-0.25 0.5 0) Bottom(-0.25 -0.5 0) Front(-0.25 0 0.5) Rear(-0.25 0 -0.5)")]
    [InlineData("Blocks/Grenade", "Mass=0.6; BoxCollider Size=(0.48 0.48 0.48) Center=(-0.25 0 0); Points: Attach(0 0 0)")]
    [InlineData("Blocks/BombBlock", "Mass=1; BoxCollider Size=(0.98 0.98 0.98) Center=(-0.5 0 0); Points: Attach(0 0 0) Back(-1 0 0) Top(-0.5 0.5 0) Bottom(-0.5 -0.5 0) Front(-0.5 0 0.5) Rear(-0.5 0 -0.5)")]
    [InlineData("Blocks/Rocket", "Mass=0.5; BoxCollider Size=(0.34 0.34 1.3) Center=(-0.25 0 0.05); Points: Attach(0 0 0)")]
    [InlineData("MapObjects/Bomb", "BoxCollider Size=(0.8 1 0.8) Center=(0 0.5 0); Points:")]
    [InlineData("MapObjects/Mine", "BoxCollider Size=(0.7 0.16 0.7) Center=(0 0.08 0); Points:")]
    [InlineData("Blocks/Cannon", "Mass=1.5; BoxCollider Size=(1.02 0.9 0.98) Center=(-0.52 -0.05 0); Points: Attach(0 0 0)")]
    [InlineData("Blocks/FlameThrower", "Mass=1.2; BoxCollider Size=(1.23 0.6 0.6) Center=(-0.625 0 0); Points: Attach(0 0 0)")]
    [InlineData("Blocks/Cube", "Mass=1; BoxCollider Size=(0.98 0.98 0.98) Center=(-0.5 0 0); Points: Attach(0 0 0) Back(-1 0 0) Top(-0.5 0.5 0) Bottom(-0.5 -0.5 0) Front(-0.5 0 0.5) Rear(-0.5 0 -0.5)")]
    [InlineData("Blocks/HalfCube", "Mass=0.5; BoxCollider Size=(0.48 0.98 0.98) Center=(-0.25 0 0); Points: Attach(0 0 0) Back(-0.5 0 0) Top(-0.25 0.5 0) Bottom(-0.25 -0.5 0) Front(-0.25 0 0.5) Rear(-0.25 0 -0.5)")]
    [InlineData("MapObjects/Crate", "BoxCollider Size=(0.98 0.98 0.98) Center=(0 0.5 0); Points:")]
    [InlineData("Bullets/shell", "SphereCollider Radius=0.2; Points:")]
    public void A_restyled_template_keeps_its_colliders_mass_and_connection_points(string path, string expected)
    {
        Engine.Assets.RegisterComponentAssembly(typeof(Building).Assembly);
        var template = Engine.Assets.Load<Template>(path);
        Assert.NotNull(template);
        Assert.Equal(expected, Fingerprint(template));
    }

    /// <summary>Everything of a template that plays: the block's mass, every collider and every connection point.</summary>
    internal static string Fingerprint(Template template)
    {
        var parts = new List<string>();
        var points = new List<string>();
        Walk(template.Root, "", parts, points);
        // Each point brings its own leading space, so a template without points ends in a bare
        // "Points:".
        return string.Join("; ", parts) + "; Points:" + string.Concat(points.Select(p => " " + p));
    }

    /// <summary>
    /// The path is empty for the root and grows by "Name/" for each level. Parts appear in template
    /// order, so reordering components or nodes changes the fingerprint too.
    /// </summary>
    private static void Walk(TemplateNode node, string path, List<string> parts, List<string> points)
    {
        foreach (var c in node.Components)
        {
            // The mass counts only where the template sets it; a template without the field gets
            // no Mass part.
            if (c.Type == typeof(ConnectionPoints) && c.TryGetValue(nameof(ConnectionPoints.Mass), out var mass))
                parts.Add("Mass=" + Num(Convert.ToSingle(mass, CultureInfo.InvariantCulture)));
            else if (typeof(Collider).IsAssignableFrom(c.Type))
            {
                // A collider on a child is written with its path, for example
                // "Barrel/BoxCollider", so moving it to another node shows up.
                var fields = new List<string> { path + c.Type.Name };
                // The names are tried in this fixed order, whatever order the template uses, and
                // unset ones are skipped: a sphere with only a radius gives "SphereCollider
                // Radius=0.2".
                foreach (var name in new[] { "Size", "Center", "Radius", "Height" })
                    if (c.TryGetValue(name, out var v)) fields.Add(name + "=" + (v is Vector3 vec ? Vec(vec) : Num(Convert.ToSingle(v, CultureInfo.InvariantCulture))));
                parts.Add(string.Join(" ", fields));
            }
        }
        foreach (var child in node.Children)
        {
            // Only a Points node directly under the root holds connection points. Its children are
            // recorded by name and position and not walked; a node of that name deeper down is
            // treated like any other.
            if (path == "" && child.Name == "Points")
                foreach (var p in child.Children) points.Add(p.Name + Vec(p.Position));
            else Walk(child, path + child.Name + "/", parts, points);
        }
    }

    /// <summary>
    /// Four decimals hide float noise, and the invariant culture keeps the decimal point on
    /// machines that would write a comma.
    /// </summary>
    private static string Num(float f) => MathF.Round(f, 4).ToString(CultureInfo.InvariantCulture);
    private static string Vec(Vector3 v) => $"({Num(v.X)} {Num(v.Y)} {Num(v.Z)})";
}
