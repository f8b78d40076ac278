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
}
