namespace Torvex.Bench;

/// <summary>The benchmark suites by name; each prints its figures as "name: value" lines and returns an exit code.</summary>
public static class Suites
{
    private static readonly Dictionary<string, Func<string[], int>> All = new(StringComparer.OrdinalIgnoreCase)
    {
        ["alloc"] = AllocSuite.Run,
        ["drawing"] = DrawingSuite.Run,
        ["passes"] = PassesSuite.Run,
        ["frame"] = FrameSuite.Run,
        ["physics"] = _ => PhysicsBench.Run(),
        ["voxel"] = _ => VoxelSuite.Run(),
        ["startup"] = StartupSuite.Run,
        [BareWindow.SuiteName] = BareWindow.Run,
    };

    public static int Run(string[] args)
    {
        if (args.Length == 0 || !All.TryGetValue(args[0], out var suite))
        {
            Console.Error.WriteLine($"usage: Torvex.Bench SUITE [options]; suites: {string.Join(", ", All.Keys.Where(k => k != BareWindow.SuiteName))}");
            return 2;
        }
        return suite(args[1..]);
    }
}
