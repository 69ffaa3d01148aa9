namespace Torvex.Author;

/// <summary>Entry point of the authoring tool; the commands live in <see cref="AuthorCli"/>.</summary>
public static class Program
{
    public static int Main(string[] args) => AuthorCli.Run(args, Console.Out, Console.Error);
}
