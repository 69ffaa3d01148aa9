namespace Torvex.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("Torvex: the desktop window is not built yet; run the tests with 'dotnet test'.");
        return 1;
    }
}
