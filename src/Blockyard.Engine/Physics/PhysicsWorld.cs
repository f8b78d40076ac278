namespace Blockyard.Engine;

/// <summary>The rigid-body world of a runtime (filled in by the physics layer).</summary>
public sealed partial class PhysicsWorld : IDisposable
{
    internal PhysicsWorld(Runtime runtime) => Runtime = runtime;

    internal Runtime Runtime { get; }

    /// <summary>One fixed step: bodies follow moved transforms, the solver runs, transforms follow bodies, breaks and contacts are reported.</summary>
    internal void Step(float dt) { }

    /// <summary>Places drawn bodies between their last two states.</summary>
    internal void Interpolate(float alpha) { }

    public void Dispose() { }
}

/// <summary>Shape that takes part in collisions and queries (the physics layer fills this in).</summary>
public abstract class Collider : Component
{
}

/// <summary>What a collision enter reports (the physics layer fills this in).</summary>
public sealed class Collision
{
}
