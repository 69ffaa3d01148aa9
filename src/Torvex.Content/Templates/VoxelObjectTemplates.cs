using Torvex.Platform;

namespace Torvex.Content;

/// <summary>
/// The voxel objects levels can name. For now plain blocks of cubes; they become voxel objects built from model
/// files (with their pieces, cells and roots) once the voxel component exists.
/// </summary>
public static class VoxelObjectTemplates
{
    public static readonly Template Tower = new("Tower", () =>
        Blocks.Block(new Int3(3, 6, 3), 0.5f, c => Rgba.Lerp(new Rgba(0.85f, 0.45f, 0.3f), new Rgba(0.95f, 0.8f, 0.45f), c.y / 5f)));

    public static readonly Template Wall = new("Wall", () =>
        Blocks.Block(new Int3(6, 4, 1), 0.5f, c => (c.x + c.y) % 2 == 0 ? new Rgba(0.4f, 0.6f, 0.9f) : new Rgba(0.3f, 0.45f, 0.8f)));

    public static readonly Template Crate = new("Crate", () =>
        Blocks.Block(new Int3(4, 4, 4), 0.4f, c => Rgba.Lerp(new Rgba(0.55f, 0.8f, 0.4f), new Rgba(0.3f, 0.6f, 0.3f), c.y / 3f)));

    /// <summary>In registry order: the first template whose name matches is used.</summary>
    public static IReadOnlyList<Template> All { get; } = [Tower, Wall, Crate];
}
