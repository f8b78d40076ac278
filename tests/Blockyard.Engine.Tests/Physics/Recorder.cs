using System.Numerics;
using Blockyard.Engine;

namespace Blockyard.Engine.Tests.Physics;

/// <summary>Records the contact, trigger and break reports its object gets.</summary>
internal sealed class Recorder : Component
{
    public readonly List<Collision> Collisions = new();
    public readonly List<Collider> Triggers = new();
    public readonly List<float> Breaks = new();

    // The step fills its reports again for later contacts: what is kept is a copy.
    protected internal override void OnCollisionEnter(Collision collision)
        => Collisions.Add(new Collision(collision.Collider, collision.Impulse, collision.RelativeVelocity, collision.Contacts.ToArray()));
    protected internal override void OnTriggerEnter(Collider other) => Triggers.Add(other);
    protected internal override void OnJointBreak(float breakForce) => Breaks.Add(breakForce);
}

/// <summary>Pushes its body with a steady force every physics step, as game behaviours do.</summary>
internal sealed class Pusher : Component
{
    public Vector3 Force;

    protected internal override void FixedUpdate() => Get<Rigidbody>()!.AddForce(Force);
}
