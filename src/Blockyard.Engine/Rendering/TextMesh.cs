namespace Blockyard.Engine;

/// <summary>Text standing in the world at its object's position, facing the camera (labels over things, damage numbers).</summary>
public sealed class TextMesh : Component
{
    public string Text = "";
    public Color Color = Color.White;
    /// <summary>Height of a line in metres.</summary>
    public float Size = 0.5f;

    protected internal override void OnEnable() => RenderWorld.For(Object.Runtime).Texts.Add(this);
    protected internal override void OnDisable() => RenderWorld.For(Object.Runtime).Texts.Remove(this);
}
