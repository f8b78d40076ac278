namespace Blockyard.Engine;

/// <summary>A round collider along the object's own Y axis, given by radius and full height.</summary>
public abstract class AxialCollider : Collider
{
    private float _radius = 0.5f;
    private float _height;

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
}
