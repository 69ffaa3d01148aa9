namespace Torvex.Notices;

/// <summary>
/// Writes THIRD-PARTY-NOTICES.md from the restored packages (restore the solution first; build/notices.sh does).
/// With --check it only says whether the file is still true, and fails when it is not.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        bool check = args.Contains("--check");
        var root = args.FirstOrDefault(a => !a.StartsWith("--", StringComparison.Ordinal)) ?? Directory.GetCurrentDirectory();
        string text;
        try
        {
            text = NoticesGenerator.Generate(root);
        }
        catch (NoticesException e)
        {
            Console.Error.WriteLine($"torvex-notices: {e.Message}");
            return 2;
        }
        var path = Path.Combine(root, NoticesGenerator.FileName);
        if (check)
        {
            bool same = File.Exists(path) && File.ReadAllText(path) == text;
            Console.WriteLine(same ? $"{NoticesGenerator.FileName} is up to date." : $"{NoticesGenerator.FileName} is out of date: run build/notices.sh.");
            return same ? 0 : 1;
        }
        var temporary = path + ".tmp";
        File.WriteAllText(temporary, text);
        File.Move(temporary, path, overwrite: true);
        Console.WriteLine($"wrote {path}");
        return 0;
    }
}
