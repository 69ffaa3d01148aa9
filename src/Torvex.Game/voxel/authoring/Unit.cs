using Torvex.Platform;

namespace _Torvex;

/// <summary>One cell of the voxeliser's grid: whether the mesh surface passes through it, and the colour it took.</summary>
public record struct Unit
{
    public bool fill;

    /// <summary>Colour of the triangle that filled the cell; all zero while the cell is empty.</summary>
    public Rgba color;

    public Unit(bool fill, Rgba color)
    {
        this.fill = fill;
        this.color = color;
    }
}
