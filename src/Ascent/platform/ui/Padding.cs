namespace Ascent.Platform.UI;

/// <summary>Space kept free inside a layout group's edges: <c>padding: { left: 20, top: 10 }</c> or <c>padding: { all: 16 }</c>.</summary>
public struct Padding
{
    public float left;
    public float right;
    public float top;
    public float bottom;

    /// <summary>Sets all four sides at once.</summary>
    public float all
    {
        readonly get => left;
        set => left = right = top = bottom = value;
    }

    public Padding(float left, float right, float top, float bottom)
    {
        this.left = left;
        this.right = right;
        this.top = top;
        this.bottom = bottom;
    }
}
