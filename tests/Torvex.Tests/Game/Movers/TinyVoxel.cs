using _Torvex;
using Torvex.Content;
using Torvex.Platform;

namespace Torvex.Tests.Game.Movers;

/// <summary>
/// A voxel object of 3 x 2 x 2 cells of half a unit, its origin at the box's minimum corner, so the box's centre
/// (0.75, 0.5, 0.5) from the origin is not where the object is: turning about one or the other shows.
/// </summary>
internal static class TinyVoxel
{
    public const float Cell = 0.5f;

    public static readonly Vec3 LocalCentre = new(0.75f, 0.5f, 0.5f);

    public static readonly Template Template = VoxelTemplates.FromModel(new VoxelModel
    {
        Name = "Tiny",
        Size = new Int3(3, 2, 2),
        CellSize = Cell,
        Cells = [.. Cells()],
        Roots = [.. Cells().Where(c => c.Cell.y == 0).Select(c => c.Cell)],
        Pivot = Vec3.Zero,
    });

    /// <summary>A copy at <paramref name="at"/> with the given components added to its root before it comes to life.</summary>
    public static VoxelProduct Place(Scene scene, Vec3 at, params Component[] components)
    {
        var root = Template.Build();
        root.Transform.LocalPosition = at;
        foreach (var c in components)
            root.AddComponent(c);
        scene.Add(root);
        return root.GetComponent<VoxelProduct>()!;
    }

    private static IEnumerable<VoxelCell> Cells()
    {
        for (int x = 0; x < 3; x++)
            for (int y = 0; y < 2; y++)
                for (int z = 0; z < 2; z++)
                    yield return new VoxelCell(new Int3(x, y, z), new Rgba(0.8f, 0.4f, 0.3f));
    }
}
