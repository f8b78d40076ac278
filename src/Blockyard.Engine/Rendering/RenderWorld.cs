using System.Runtime.CompilerServices;

namespace Blockyard.Engine;

/// <summary>
/// What a drawing backend walks each frame: the enabled renderers, lights, world texts and particle emitters of
/// one runtime. Components add themselves when enabled and leave when disabled.
/// </summary>
public sealed class RenderWorld
{
    private static readonly ConditionalWeakTable<Runtime, RenderWorld> s_worlds = new();

    public static RenderWorld For(Runtime runtime) => s_worlds.GetValue(runtime, _ => new RenderWorld());

    public RenderList<MeshRenderer> Renderers { get; } = new();
    public RenderList<Light> Lights { get; } = new();
    public RenderList<TextMesh> Texts { get; } = new();
    public RenderList<ParticleEmitter> Emitters { get; } = new();
}

/// <summary>An unordered list with removal by swapping in the last item; walking it by index allocates nothing.</summary>
public sealed class RenderList<T> where T : class
{
    private readonly List<T> _items = new();

    public int Count => _items.Count;
    public T this[int index] => _items[index];

    internal void Add(T item)
    {
        if (!_items.Contains(item)) _items.Add(item);
    }

    internal void Remove(T item)
    {
        int i = _items.IndexOf(item);
        if (i < 0) return;
        int last = _items.Count - 1;
        _items[i] = _items[last];
        _items.RemoveAt(last);
    }
}
