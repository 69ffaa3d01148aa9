using _Torvex;
using Torvex.Content;
using Torvex.Platform;

namespace Torvex.Author;

/// <summary>
/// Voxelises a textured mesh over a box into a voxel model file: reads the mesh and its texture, runs the game's
/// voxeliser on a scene node holding them, picks the root cells and writes the model.
/// </summary>
public static class VoxelizeCommand
{
    // Fitting grows the cells by at least this share so that faces on the mesh's bounds lie inside the outer cells,
    // not on their edges, where rounding would decide whether they count.
    private const float FitSlack = 1e-4f;

    // Box size over cell count may differ this much between axes and still count as cubic cells.
    private const float CubeTolerance = 1e-4f;

    /// <summary>Runs the command; returns the model written. Throws <see cref="AuthorException"/> for every problem of the input.</summary>
    public static VoxelModel Run(VoxelizeRequest request, TextWriter output)
    {
        // Everything typed on the command line is checked before any file is opened.
        var cells = NumberList.Ints(request.Cells, "--cells", 3, "NX,NY,NZ, three whole numbers");
        if (cells.Any(n => n < 1 || n > VoxelModel.MaxCellsPerAxis))
            throw new AuthorException(ExitCodes.Usage, $"--cells \"{request.Cells}\": each count must be 1 to {VoxelModel.MaxCellsPerAxis}.");
        if (request.Fit == (request.Box != null))
            throw new AuthorException(ExitCodes.Usage, "give either --box cx,cy,cz,sx,sy,sz or --fit, one of the two.");
        Box? box = request.Box is { } boxText ? ParseBox(boxText) : null;
        if (!VoxelRootRule.TryParse(request.Roots, out var rule, out var ruleError))
            throw new AuthorException(ExitCodes.Usage, $"--roots: {ruleError}");
        if (request.Name is { } given && string.IsNullOrWhiteSpace(given))
            throw new AuthorException(ExitCodes.Usage, "--name is empty.");

        var file = ReadMesh(request.MeshPath);
        var texture = request.TexturePath != null
            ? TextureReader.ReadFile(request.TexturePath)
            : file.TextureBytes != null
                ? TextureReader.Decode(file.TextureBytes, file.TextureName ?? request.MeshPath)
                : throw new AuthorException(ExitCodes.BadInput, Path.GetExtension(request.MeshPath).Equals(".obj", StringComparison.OrdinalIgnoreCase)
                    ? $"{request.MeshPath}: an OBJ mesh brings no texture here; give its colours with --texture FILE.png."
                    : $"{request.MeshPath}: the mesh has no base colour texture; give one with --texture FILE.png.");

        var mesh = request.GameAxes ? file.Mesh : MeshAxes.ToGame(file.Mesh);
        var node = new GameObject(mesh.Name);
        var renderer = node.AddComponent(new MeshRenderer { Kind = MeshKind.Custom, Mesh = mesh, Texture = texture });
        var bounds = box ?? Fit(renderer.WorldBounds, cells);
        if (box != null)
            RequireCubicCells(bounds, cells, request.Box!);

        try
        {
            new Voxeliser(bounds, cells[0], cells[1], cells[2]).Voxelize(node);
        }
        catch (InvalidOperationException ex)
        {
            throw new AuthorException(ExitCodes.BadInput, $"{request.MeshPath}: {ex.Message}");
        }

        var filled = FilledCells(Voxeliser.VoxelMap!);
        if (filled.Count == 0)
            throw new AuthorException(ExitCodes.Failed,
                $"{request.MeshPath}: the mesh passes through no cell of the box ({Describe(bounds)}); move or grow --box, or use --fit.");
        if (!rule.TryApply(filled, out var roots, out var rootError))
            throw new AuthorException(ExitCodes.Failed, $"--roots {rule}: {rootError}");

        var model = new VoxelModel
        {
            Name = request.Name?.Trim() ?? Path.GetFileNameWithoutExtension(request.MeshPath),
            Size = new Int3(cells[0], cells[1], cells[2]),
            CellSize = bounds.Size.X / cells[0],
            Cells = filled,
            Roots = roots,
            // The mesh's own origin, so a template built from the model stands where the mesh was modelled.
            Pivot = -bounds.Min,
        };
        if (VoxelModelFile.Check(model) is { } problem)
            throw new AuthorException(ExitCodes.Failed, $"the model cannot be written: {problem}");
        AtomicFile.WriteAllText(request.OutPath, VoxelModelFile.Write(model));

        int colours = filled.Select(c => c.Color).Distinct().Count();
        output.WriteLine($"{request.OutPath}: \"{model.Name}\", {cells[0]} x {cells[1]} x {cells[2]} cells of {model.CellSize:0.####}, " +
                         $"{model.PieceCount} pieces, {roots.Count} roots, {colours} colour{(colours == 1 ? "" : "s")}.");
        return model;
    }

    /// <summary>The filled cells of a voxeliser grid, ordered by x, then y, then z.</summary>
    public static List<VoxelCell> FilledCells(Unit[][][] map)
    {
        var cells = new List<VoxelCell>();
        for (int x = 0; x < map.Length; x++)
            for (int y = 0; y < map[x].Length; y++)
                for (int z = 0; z < map[x][y].Length; z++)
                    if (map[x][y][z].fill)
                        cells.Add(new VoxelCell(new Int3(x, y, z), map[x][y][z].color));
        return cells;
    }

    /// <summary>
    /// The smallest box of cubic cells around <paramref name="mesh"/>: centred on it across x and z, its floor at
    /// the mesh's foot, so a standing mesh always fills the bottom layer.
    /// </summary>
    public static Box Fit(Box mesh, int[] cells)
    {
        var size = mesh.Size;
        float cell = MathF.Max(size.X / cells[0], MathF.Max(size.Y / cells[1], size.Z / cells[2]));
        if (!(cell > 0f) || !float.IsFinite(cell))
            throw new AuthorException(ExitCodes.BadInput, "the mesh has no extent to fit a box around; give --box.");
        cell = RoundUp(cell * (1f + FitSlack));
        var boxSize = new Vec3(cells[0], cells[1], cells[2]) * cell;
        // A sliver of the slack goes under the mesh, so its foot lies inside the bottom layer rather than on its floor.
        float floor = mesh.Min.Y - 0.5f * MathF.Min(boxSize.Y - size.Y, cell * FitSlack);
        return new Box(new Vec3(mesh.Center.X, floor + boxSize.Y * 0.5f, mesh.Center.Z), boxSize);
    }

    // Three significant digits, rounded up: a cell size an author can read and type.
    private static float RoundUp(float value)
    {
        double scale = Math.Pow(10, Math.Floor(Math.Log10(value)) - 2);
        return (float)(Math.Ceiling(value / scale) * scale);
    }

    private static Box ParseBox(string text)
    {
        var v = NumberList.Floats(text, "--box", 6, "cx,cy,cz,sx,sy,sz: the centre, then the size");
        if (v[3] <= 0f || v[4] <= 0f || v[5] <= 0f)
            throw new AuthorException(ExitCodes.Usage, $"--box \"{text}\": the size (the last three numbers) must be above 0 on every axis.");
        return new Box(new Vec3(v[0], v[1], v[2]), new Vec3(v[3], v[4], v[5]));
    }

    private static void RequireCubicCells(Box box, int[] cells, string boxText)
    {
        var cell = box.Size / new Vec3(cells[0], cells[1], cells[2]);
        float min = MathF.Min(cell.X, MathF.Min(cell.Y, cell.Z)), max = MathF.Max(cell.X, MathF.Max(cell.Y, cell.Z));
        if (max - min > CubeTolerance * max)
            throw new AuthorException(ExitCodes.Usage,
                $"--box \"{boxText}\" split by --cells {cells[0]},{cells[1]},{cells[2]} gives cells of {cell.X:0.####} x {cell.Y:0.####} x {cell.Z:0.####}; " +
                "pieces are cubes, so the box size over the cell count must be the same on every axis.");
    }

    private static MeshFile ReadMesh(string path)
    {
        var extension = Path.GetExtension(path).ToLowerInvariant();
        if (extension is not (".obj" or ".gltf" or ".glb"))
            throw new AuthorException(ExitCodes.BadInput, $"{path}: unknown mesh format \"{extension}\"; give an .obj, .gltf or .glb file.");
        if (!File.Exists(path))
            throw new AuthorException(ExitCodes.BadInput, $"{path}: no such mesh file.");
        // The glTF reader opens the file itself; a FIFO would block it and a device would never end.
        if (extension != ".obj" && OutsideFile.KindOf(path) is { } kind && kind != FileKind.Regular)
            throw new AuthorException(ExitCodes.BadInput, $"{path}: the mesh file cannot be read: it is {OutsideFile.Describe(kind)}, not a regular file.");
        if (extension != ".obj")
            return GltfReader.Read(path);

        string text;
        try
        {
            text = OutsideFile.ReadAllText(path, InputFiles.MaxBytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new AuthorException(ExitCodes.BadInput, $"{path}: the mesh file cannot be read: {InputFiles.Explain(ex)}");
        }
        return ObjReader.Read(text, path);
    }

    private static string Describe(Box b) =>
        FormattableString.Invariant($"centre {b.Center.X:0.###},{b.Center.Y:0.###},{b.Center.Z:0.###}, size {b.Size.X:0.###},{b.Size.Y:0.###},{b.Size.Z:0.###}");
}
