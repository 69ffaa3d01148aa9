namespace Torvex.Bench;

/// <summary>Runs one benchmark suite by name: <c>dotnet run -c Release --project bench/Torvex.Bench -- SUITE</c>.</summary>
public static class Program
{
    /// <summary>Suite name to entry point; each prints its figures and ends with <c>name: value</c> lines.</summary>
    public static readonly Dictionary<string, Func<int>> Suites = new(StringComparer.Ordinal)
    {
        ["physics"] = PhysicsBench.Run,
    };

    public static int Main(string[] args)
    {
        if (args.Length != 1 || !Suites.TryGetValue(args[0], out var suite))
        {
            Console.Error.WriteLine($"usage: Torvex.Bench SUITE, where SUITE is one of: {string.Join(", ", Suites.Keys)}");
            return 2;
        }
        return suite();
    }
}
