namespace Torvex.Author;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("torvex-author: no commands yet.");
        return 1;
    }
}
