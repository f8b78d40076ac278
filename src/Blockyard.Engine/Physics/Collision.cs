using System.Collections;
using System.Numerics;

namespace Blockyard.Engine;

/// <summary>
/// What a collision enter reports to one of the two objects. The physics step keeps its reports and fills them again
/// for later contacts, so a touch costs no garbage: read it during the call, and copy what is to be kept.
/// </summary>
public sealed class Collision
{
    private readonly ContactList _contacts;

    internal Collision(Collider collider, Vector3 impulse, Vector3 relativeVelocity, ContactPoint[] contacts)
    {
        _contacts = new ContactList(contacts.Length);
        Set(collider, impulse, relativeVelocity);
        foreach (var c in contacts) _contacts.Add(c);
    }

    /// <summary>An empty report for the step to fill.</summary>
    internal Collision() => _contacts = new ContactList(4);

    /// <summary>Fills the report again (its points are cleared, to be added with <see cref="AddContact"/>).</summary>
    internal void Set(Collider collider, Vector3 impulse, Vector3 relativeVelocity)
    {
        Collider = collider;
        Impulse = impulse;
        RelativeVelocity = relativeVelocity;
        _contacts.Clear();
    }

    internal void AddContact(ContactPoint point) => _contacts.Add(point);

    /// <summary>Lets go of the other collider once the report was made, so a kept report holds nothing alive.</summary>
    internal void Release() => Collider = null!;

    /// <summary>The other collider.</summary>
    public Collider Collider { get; private set; } = null!;

    /// <summary>The other body (null for static geometry).</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    public Transform Transform => Collider.Transform;
    public SceneObject Object => Collider.Object;

    /// <summary>Total impulse of the contact over its points during the step it began, N·s, pushing this object.</summary>
    public Vector3 Impulse { get; private set; }

    /// <summary>Velocity of the other body relative to this one when they met.</summary>
    public Vector3 RelativeVelocity { get; private set; }

    public IReadOnlyList<ContactPoint> Contacts => _contacts;
    public int ContactCount => _contacts.Count;
    public ContactPoint GetContact(int index) => _contacts[index];

    /// <summary>The points of a report, in a buffer that is filled again for the next one.</summary>
    private sealed class ContactList(int capacity) : IReadOnlyList<ContactPoint>
    {
        private ContactPoint[] _items = new ContactPoint[Math.Max(1, capacity)];

        public int Count { get; private set; }

        public ContactPoint this[int index] => (uint)index < (uint)Count ? _items[index] : throw new ArgumentOutOfRangeException(nameof(index));

        public void Clear() => Count = 0;

        public void Add(ContactPoint point)
        {
            if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
            _items[Count++] = point;
        }

        public IEnumerator<ContactPoint> GetEnumerator()
        {
            for (int i = 0; i < Count; i++) yield return _items[i];
        }

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
