namespace Blockyard.Engine;

/// <summary>How a force given to <see cref="Rigidbody.AddForce(System.Numerics.Vector3, ForceMode)"/> is applied.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, acting over the step (mass matters).</summary>
    Force,
    /// <summary>An acceleration in m/s², acting over the step (mass does not matter).</summary>
    Acceleration,
    /// <summary>An impulse in N·s, applied at once (mass matters).</summary>
    Impulse,
    /// <summary>A change of velocity in m/s, applied at once (mass does not matter).</summary>
    VelocityChange,
}
