namespace Vorn.Platform.Drawing;

/// <summary>A picture drawn in code, centred on its object: it fills the box from (-w/2, -h/2) to (w/2, h/2).</summary>
public abstract class Sprite
{
    protected Sprite(string name) => this.Name = name;

    public string Name { get; }

    public abstract void Draw(ICanvas canvas, float width, float height, Rgba tint);

    /// <summary>The shadow cast by a lifted object; a soft rounded box by default.</summary>
    public virtual void DrawShadow(ICanvas canvas, float width, float height, Rgba shade)
    {
        var r = MathF.Min(width, height) * 0.14f;
        canvas.FillRoundedRect(-width * 0.5f, -height * 0.5f, width, height, r, shade);
    }

    public override string ToString() => Name;
}
