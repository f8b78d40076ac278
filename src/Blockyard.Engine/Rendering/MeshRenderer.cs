using System.Numerics;

namespace Blockyard.Engine;

/// <summary>The shapes a mesh renderer is built from.</summary>
public enum PrimitiveKind
{
    /// <summary>Size is the full extent on each axis.</summary>
    Box,
    /// <summary>Axis along Y; size X/Z are the diameters, Y the height.</summary>
    Cylinder,
    /// <summary>Size is the diameter on each axis.</summary>
    Sphere,
    /// <summary>Base at -Y, tip at +Y; size X/Z are the base diameters, Y the height.</summary>
    Cone,
    /// <summary>A ramp: full height at -Z, sloping down to the bottom edge at +Z; size is the bounding box.</summary>
    Wedge,
    /// <summary>Axis along Y; size X/Z are the diameters, Y the full height including the rounded ends.</summary>
    Capsule,
}

/// <summary>One primitive of a mesh renderer, placed in the object's own space.</summary>
public struct MeshPart
{
    public PrimitiveKind Kind;
    public Vector3 Offset;
    public Quaternion Rotation;
    public Vector3 Size;
    public Color Color;

    public MeshPart(PrimitiveKind kind, Vector3 size, Color color, Vector3 offset = default, Quaternion? rotation = null)
    {
        Kind = kind;
        Size = size;
        Color = color;
        Offset = offset;
        Rotation = rotation ?? Quaternion.Identity;
    }

    /// <summary>The part's matrix in its object's space (System.Numerics layout: scale, rotate, then move).</summary>
    public readonly Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(Size) * Matrix4x4.CreateFromQuaternion(Rotation) * Matrix4x4.CreateTranslation(Offset);
}

/// <summary>
/// Draws its object as a list of coloured primitives. <see cref="Tint"/> multiplies every part's colour, which is
/// how the game marks a block red (does not fit), green (being edited) or grey (play started).
/// </summary>
public sealed class MeshRenderer : Component
{
    public List<MeshPart> Parts = new();
    public Color Tint = Color.White;
    public bool Visible = true;
    public bool CastShadows = true;

    /// <summary>What the drawing backend keeps for this renderer between frames (its baked mesh).</summary>
    internal object? BackendState;

    public MeshRenderer AddPart(PrimitiveKind kind, Vector3 size, Color color, Vector3 offset = default, Quaternion? rotation = null)
    {
        Parts.Add(new MeshPart(kind, size, color, offset, rotation));
        return this;
    }

    /// <summary>
    /// The object's world matrix (System.Numerics layout) with its lossy scale: scale · rotation · translation, made
    /// without multiplying matrices (each row of the rotation scaled, the position as the last row), since the
    /// drawing asks for it for every block that moved, every frame.
    /// </summary>
    public Matrix4x4 WorldMatrix
    {
        get
        {
            Transform.GetWorld(out var position, out var rotation, out var lossy);
            var world = Matrix4x4.CreateFromQuaternion(rotation);
            world.M11 *= lossy.X; world.M12 *= lossy.X; world.M13 *= lossy.X;
            world.M21 *= lossy.Y; world.M22 *= lossy.Y; world.M23 *= lossy.Y;
            world.M31 *= lossy.Z; world.M32 *= lossy.Z; world.M33 *= lossy.Z;
            world.Translation = position;
            return world;
        }
    }

    /// <summary>World-space bounds of every part (for icon cameras and culling); empty parts give a point.</summary>
    public (Vector3 Min, Vector3 Max) WorldBounds()
    {
        var world = WorldMatrix;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in Parts)
        {
            var m = p.LocalMatrix * world;
            for (int i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f);
                var w = Vector3.Transform(corner, m);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
        }
        if (Parts.Count == 0) min = max = Transform.Position;
        return (min, max);
    }

    protected internal override void OnEnable() => RenderWorld.For(Object.Runtime).Renderers.Add(this);
    protected internal override void OnDisable() => RenderWorld.For(Object.Runtime).Renderers.Remove(this);
}
