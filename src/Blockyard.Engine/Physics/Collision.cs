using System.Numerics;

namespace Blockyard.Engine;

/// <summary>What a collision enter reports to one of the two objects.</summary>
public sealed class Collision
{
    internal Collision(Collider collider, Vector3 impulse, Vector3 relativeVelocity, ContactPoint[] contacts)
    {
        Collider = collider;
        Impulse = impulse;
        RelativeVelocity = relativeVelocity;
        Contacts = contacts;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }

    /// <summary>The other body (null for static geometry).</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    public Transform Transform => Collider.Transform;
    public SceneObject Object => Collider.Object;

    /// <summary>Total impulse of the contact over its points during the step it began, N·s, pushing this object.</summary>
    public Vector3 Impulse { get; }

    /// <summary>Velocity of the other body relative to this one when they met.</summary>
    public Vector3 RelativeVelocity { get; }

    public IReadOnlyList<ContactPoint> Contacts { get; }
    public int ContactCount => Contacts.Count;
    public ContactPoint GetContact(int index) => Contacts[index];
}
