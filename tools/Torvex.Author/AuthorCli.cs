/*
 * Defines the tool's subcommands, parses one command line and runs the chosen command. Each
 * subcommand ties its arguments and options to an action that reads their values and calls a
 * command class through Guard, which turns an AuthorException into a message and an exit code. Run
 * reports parse errors before any action starts, and otherwise returns the code the action left
 * behind. Output goes to the writers passed in, so the tests can run the tool inside their own
 * process.
 */
using System.CommandLine;
using System.CommandLine.Invocation;
using Torvex.Content;
using Torvex.Platform;

namespace Torvex.Author;

/// <summary>The authoring tool's command line: make voxel model files from meshes or .vox art, thin, show and draw them (three views or an icon), check level files.</summary>
public static class AuthorCli
{
    private const string Prefix = "torvex-author";

    /// <summary>Runs one command line, writing results to <paramref name="output"/> and problems to <paramref name="error"/>.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        var root = new RootCommand("Torvex authoring: turns textured meshes into voxel model files.");
        // Set by the action that runs. It stays Ok when no command does, as with --help or
        // --version.
        int code = ExitCodes.Ok;

        var mesh = new Argument<string>("MESH") { Description = "The mesh: a Wavefront .obj, or a .gltf or .glb file." };
        var texture = new Option<string?>("--texture") { Description = "The texture the colours come from: needed for .obj, replaces a glTF file's own.", HelpName = "PNG" };
        // The parser accepts --box and --fit together or neither of them, so VoxelizeCommand gets
        // both values just as they were given and has to deal with each combination.
        var box = new Option<string?>("--box") { Description = "The world box to voxelise: centre, then size.", HelpName = "cx,cy,cz,sx,sy,sz" };
        var fit = new Option<bool>("--fit") { Description = "Fit the box of cubic cells around the mesh, standing on its foot." };
        var cells = new Option<string>("--cells") { Description = "Cells along x, y and z.", HelpName = "NX,NY,NZ", Required = true };
        var roots = new Option<string>("--roots") { Description = "Root cells: bottom (y = 0), top (highest filled layer) or cells:x,y,z;x,y,z.", HelpName = "RULE", Required = true };
        var outPath = new Option<string>("--out") { Description = "The voxel model file to write.", HelpName = "FILE.json", Required = true };
        var name = new Option<string?>("--name") { Description = "The model's name (the mesh file's name by default).", HelpName = "NAME" };
        var gameAxes = new Option<bool>("--game-axes") { Description = "The mesh is already in the game's left-handed axes: do not mirror z." };
        var voxelize = new Command("voxelize", "Voxelise a textured mesh into a voxel model file.")
        {
            mesh, texture, box, fit, cells, roots, outPath, name, gameAxes,
        };
        // The null-forgiving marks hold for required values because a command line without them
        // ends with a parse error before this action can run. The optional ones may arrive as
        // null, or as false for a flag. The other commands follow the same pattern.
        voxelize.SetAction(p => code = Guard(error, () => VoxelizeCommand.Run(new VoxelizeRequest
        {
            MeshPath = p.GetValue(mesh)!,
            TexturePath = p.GetValue(texture),
            Box = p.GetValue(box),
            Fit = p.GetValue(fit),
            Cells = p.GetValue(cells)!,
            Roots = p.GetValue(roots)!,
            OutPath = p.GetValue(outPath)!,
            Name = p.GetValue(name),
            GameAxes = p.GetValue(gameAxes),
        }, output)));
        root.Subcommands.Add(voxelize);

        var file = new Argument<string>("FILE") { Description = "A voxel model file." };
        var info = new Command("info", "Show a voxel model file's size, pieces, roots and palette.") { file };
        info.SetAction(p => code = Guard(error, () => InfoCommand.Run(p.GetValue(file)!, output)));
        root.Subcommands.Add(info);

        var thinIn = new Argument<string>("FILE") { Description = "The voxel model file to thin." };
        // Several commands have an option called --out, each with an object of its own. Values are
        // looked up by object, so an action must use the option that was added to its own command.
        var thinOut = new Option<string>("--out") { Description = "The thinned model file to write.", HelpName = "FILE.json", Required = true };
        var thin = new Command("thin", "Drop the pieces hidden inside a voxel model, keeping its visible shell.") { thinIn, thinOut };
        thin.SetAction(p => code = Guard(error, () => ThinCommand.Run(p.GetValue(thinIn)!, p.GetValue(thinOut)!, output)));
        root.Subcommands.Add(thin);

        var modelName = new Argument<string>("NAME") { Description = "A model of the catalogue, or all." };
        var outDir = new Option<string>("--out-dir") { Description = "The folder the model files go to.", HelpName = "DIR", Required = true };
        var generate = new Command("generate", "Draw a model of the built-in catalogue into a voxel model file.") { modelName, outDir };
        generate.SetAction(p => code = Guard(error, () => GenerateCommand.Run(p.GetValue(modelName)!, p.GetValue(outDir)!, output)));
        root.Subcommands.Add(generate);

        var voxPath = new Argument<string>("ART") { Description = "A .vox file from a voxel editor." };
        // Nullable, so that leaving it out reaches ImportVoxCommand as null and is not mistaken
        // for a model number.
        var voxModel = new Option<int?>("--model") { Description = "Which of the file's models, counted from 1 (the first by default).", HelpName = "N" };
        var voxRoots = new Option<string>("--roots") { Description = "Root cells: bottom (y = 0), top (highest filled layer) or cells:x,y,z;x,y,z, in the game's axes.", HelpName = "RULE", Required = true };
        // The range is only told to the user here. The parser takes any float, and the value is
        // passed on as it is.
        var voxCell = new Option<float?>("--cell-size") { Description = $"Edge of one cell in world units (0.01 to 10; {ImportVoxCommand.DefaultCellSize} by default).", HelpName = "UNITS" };
        var voxName = new Option<string?>("--name") { Description = "The model's name (the file's name by default): the name levels use.", HelpName = "NAME" };
        var voxOut = new Option<string>("--out") { Description = "The voxel model file to write.", HelpName = "MODEL.json", Required = true };
        var importVox = new Command("import-vox", "Turn a model of a .vox file into a voxel model file.") { voxPath, voxModel, voxRoots, voxCell, voxName, voxOut };
        // The default cell size is filled in here with the same constant that the help text shows,
        // so the two cannot drift apart.
        importVox.SetAction(p => code = Guard(error, () => ImportVoxCommand.Run(p.GetValue(voxPath)!, p.GetValue(voxModel), p.GetValue(voxRoots)!,
            p.GetValue(voxCell) ?? ImportVoxCommand.DefaultCellSize, p.GetValue(voxName), p.GetValue(voxOut)!, output)));
        root.Subcommands.Add(importVox);

        // An arity of zero or one makes the argument optional. Without it the value is null, and
        // the action below uses the shipped level file.
        var levelsFile = new Argument<string?>("LEVELS_FILE")
        {
            Description = "A level file: level objects separated by \";\" (the game's own by default).",
            Arity = ArgumentArity.ZeroOrOne,
        };
        var play = new Option<bool>("--play") { Description = "Also let the bot play each level headless and say which it cannot win in three balls." };
        // The help says this goes with --play, but the parser does not tie the two together.
        // CheckCommand receives play, human and workers independently, with null for a number that
        // was not given.
        var human = new Option<int?>("--human")
        {
            Description = "With --play: the player-like bot (a person's aim and reaction) plays each level N times; prints each level's win rate and mean balls used.",
            HelpName = "N",
        };
        var workers = new Option<int?>("--workers") { Description = "Processes the player-like bot's games run on (one a core by default).", HelpName = "N" };
        var check = new Command("check", "Check a level file as the game reads it and list every problem.") { levelsFile, play, human, workers };
        check.SetAction(p => code = Guard(error, () => CheckCommand.Run(p.GetValue(levelsFile) ?? CheckCommand.ShippedLevelFile, p.GetValue(play), output,
            human: p.GetValue(human), workers: p.GetValue(workers))));
        root.Subcommands.Add(check);

        // A worker of check --human: plays the games it is sent on its standard input, one answer line each.
        var workerFile = new Argument<string>("LEVELS_FILE");
        // The command's name comes from HumanPlay, so whatever starts a worker through that
        // constant stays in step with the name parsed here.
        var worker = new Command(HumanPlay.WorkerCommand, "Play the player-like bot's games sent on standard input.") { workerFile };
        // Hidden only leaves the command out of the help. It can still be run by name.
        worker.Hidden = true;
        // Run takes no reader, so the games come from the process's real standard input, while the
        // answers go to the given writer like other results.
        worker.SetAction(p => code = Guard(error, () => HumanPlay.Serve(p.GetValue(workerFile)!, Console.In, output)));
        root.Subcommands.Add(worker);

        var renderIn = new Argument<string>("MODEL") { Description = "A voxel model file." };
        var renderOut = new Option<string>("--out") { Description = "The picture to write.", HelpName = "PICTURE.png", Required = true };
        var render = new Command("render", "Draw a voxel model from the front, the side and above into one PNG picture.") { renderIn, renderOut };
        render.SetAction(p => code = Guard(error, () => RenderCommand.Run(p.GetValue(renderIn)!, p.GetValue(renderOut)!, output)));
        root.Subcommands.Add(render);

        var iconModel = new Argument<string>("MODEL") { Description = "The voxel model file to draw." };
        // The factory supplies 256 when --size is left out, so the action gets a plain int. The
        // limits in the text come from IsoPicture's constants, and a size outside them is not a
        // parse error.
        var iconSize = new Option<int>("--size") { Description = $"Width and height of the picture in pixels ({IsoPicture.MinSize} to {IsoPicture.MaxSize}).", HelpName = "PIXELS", DefaultValueFactory = _ => 256 };
        var iconOut = new Option<string>("--out") { Description = "The PNG file to write.", HelpName = "FILE.png", Required = true };
        var icon = new Command("icon", "Draw a voxel model as an isometric picture on a transparent square, as a PNG.") { iconModel, iconSize, iconOut };
        icon.SetAction(p => code = Guard(error, () => IconCommand.Run(p.GetValue(iconModel)!, p.GetValue(iconSize), p.GetValue(iconOut)!, output)));
        root.Subcommands.Add(icon);

        // The tool's own version, not that of whatever process hosts it (the tests run it in theirs).
        foreach (var option in root.Options)
        {
            if (option is VersionOption version)
                version.Action = new PrintVersion();
        }

        var parsed = root.Parse(args);
        // Lists all parse errors at once, each with the tool's name in front, and returns before
        // any command can touch a file.
        if (parsed.Errors.Count > 0)
        {
            foreach (var problem in parsed.Errors)
                error.WriteLine($"{Prefix}: {problem.Message}");
            error.WriteLine($"Run {Prefix} --help for the commands and their options.");
            return ExitCodes.Usage;
        }

        // Passing the writers here also sends what the library prints itself, such as help, to the
        // caller's writers and not to the console.
        int invoked = parsed.Invoke(new InvocationConfiguration { Output = output, Error = error });
        // A non-zero result from the library wins. Otherwise the action's own code counts: if a
        // command throws an AuthorException with ExitCodes.Failed, Guard stores that in code, and
        // it is returned even if Invoke gives 0.
        return invoked != 0 ? invoked : code;
    }

    /// <summary>
    /// Only AuthorException is treated as an expected problem, with its message shown to the user
    /// and its own exit code returned. Any other exception passes through to the Invoke call in
    /// Run.
    /// </summary>
    private static int Guard(TextWriter error, Action command)
    {
        try
        {
            command();
            return ExitCodes.Ok;
        }
        catch (AuthorException ex)
        {
            error.WriteLine($"{Prefix}: {ex.Message}");
            return ex.ExitCode;
        }
    }

    private sealed class PrintVersion : SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            // Writes to the configured output, which is the writer given to Run. Console.Out would
            // miss a caller that captures the text, as the version test does.
            parseResult.InvocationConfiguration.Output.WriteLine(BuildInfo.Version);
            return ExitCodes.Ok;
        }
    }
}
