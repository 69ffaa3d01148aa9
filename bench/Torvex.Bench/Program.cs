namespace Torvex.Bench;

/// <summary>Runs one benchmark suite by name: <c>dotnet run -c Release --project bench/Torvex.Bench -- SUITE</c>.</summary>
public static class Program
{
    public static int Main(string[] args) => Suites.Run(args);
}
