namespace Torvex.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("usage: Torvex.Bench SUITE (no suites yet)");
        return 1;
    }
}
