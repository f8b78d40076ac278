using System.Numerics;

namespace Blockyard.Engine;

/// <summary>A round collider along one of the object's own axes, given by radius and full height.</summary>
public abstract class AxialCollider : Collider
{
    private float _radius = 0.5f;
    private float _height;
    private int _direction = 1;

    protected AxialCollider(float height) => _height = height;

    public float Radius
    {
        get => _radius;
        set { _radius = value; Changed(); }
    }

    public float Height
    {
        get => _height;
        set { _height = value; Changed(); }
    }

    /// <summary>The axis it lies along: 0 = x (a wheel on its axle), 1 = y (upright, the default), 2 = z.</summary>
    public int Direction
    {
        get => _direction;
        set
        {
            if (value is < 0 or > 2)
            {
                Log.Warn($"{GetType().Name} on '{Name}': direction {value} is not 0 (x), 1 (y) or 2 (z); kept {_direction}.");
                return;
            }
            _direction = value;
            Changed();
        }
    }

    /// <summary>The shape is made along y and turned onto <see cref="Direction"/>.</summary>
    internal override Quaternion ShapeRotation => _direction switch
    {
        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f),
        2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
        _ => Quaternion.Identity,
    };

    /// <summary>The object's scale along the collider's axis and across it (the larger of the other two).</summary>
    protected (float along, float across) AxisScale(Vector3 scale)
    {
        float x = MathF.Abs(scale.X), y = MathF.Abs(scale.Y), z = MathF.Abs(scale.Z);
        return _direction switch
        {
            0 => (x, MathF.Max(y, z)),
            2 => (z, MathF.Max(x, y)),
            _ => (y, MathF.Max(x, z)),
        };
    }
}
