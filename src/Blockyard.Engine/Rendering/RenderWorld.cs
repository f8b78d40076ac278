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
    // Where each item sits, so showing or hiding one of thousands costs the same as one of few.
    private readonly Dictionary<T, int> _slots = new(ReferenceEqualityComparer.Instance);

    public int Count => _items.Count;
    public T this[int index] => _items[index];

    internal void Add(T item)
    {
        if (!_slots.TryAdd(item, _items.Count)) return;
        _items.Add(item);
    }

    internal void Remove(T item)
    {
        if (!_slots.Remove(item, out int i)) return;
        int last = _items.Count - 1;
        if (i != last)
        {
            var moved = _items[last];
            _items[i] = moved;
            _slots[moved] = i;
        }
        _items.RemoveAt(last);
    }
}
