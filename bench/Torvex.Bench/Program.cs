namespace Torvex.Bench;

public static class Program
{
    public static int Main(string[] args) => Suites.Run(args);
}
