using System.Numerics;

namespace Blockyard.Engine.Tests.Rendering;

public sealed class RenderListTests
{
    /// <summary>Shown and hidden in any order, the drawn renderers are exactly the shown ones, each once.</summary>
    [Fact]
    public void Showing_and_hiding_renderers_keeps_each_shown_one_once()
    {
        using var t = new TestRuntime();
        var objects = Enumerable.Range(0, 6).Select(i =>
        {
            var o = new SceneObject("R" + i);
            o.Add<MeshRenderer>();
            return o;
        }).ToList();
        var list = RenderWorld.For(t.Runtime).Renderers;
        foreach (int i in new[] { 1, 4, 0, 4 }) objects[i].SetActive(false);
        objects[4].SetActive(true);
        objects[4].SetActive(true);
        objects[5].SetActive(false);
        objects[1].SetActive(true);
        var drawn = Enumerable.Range(0, list.Count).Select(i => list[i].Object.Name).OrderBy(n => n).ToList();
        Assert.Equal(new[] { "R1", "R2", "R3", "R4" }, drawn);
    }

    /// <summary>
    /// A renderer's world matrix puts a point where its transform does, under a parent that is stretched unevenly,
    /// turned and moved (what the drawing places every block's mesh with).
    /// </summary>
    [Fact]
    public void A_renderers_world_matrix_places_points_as_its_transform_does()
    {
        using var t = new TestRuntime();
        var parent = new SceneObject("Parent");
        parent.Transform.Position = new Vector3(3f, -1f, 2f);
        parent.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.7f, -0.3f, 0.2f);
        parent.Transform.LocalScale = new Vector3(2f, 0.5f, 3f);
        var child = new SceneObject("Child");
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalPosition = new Vector3(0.5f, 1f, -2f);
        var renderer = child.Add<MeshRenderer>();
        var world = renderer.WorldMatrix;
        foreach (var local in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, new Vector3(-0.4f, 0.9f, 1.3f) })
        {
            var expected = child.Transform.TransformPoint(local);
            var got = Vector3.Transform(local, world);
            Assert.True(Vector3.Distance(expected, got) < 1e-4f, $"{local}: {got} against {expected}");
        }
    }
}
