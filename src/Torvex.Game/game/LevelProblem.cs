namespace _Torvex;

/// <summary>
/// One thing wrong with a level file, placed so its author can find it: the level counted from 1 as players count
/// (0 for the file as a whole, which has no line either), the file's line (1-based), the member's path inside the
/// level object ("" for the whole object) and the reason.
/// </summary>
public sealed record LevelProblem(int Level, int Line, string Member, string Reason)
{
    public override string ToString()
    {
        if (Level == 0)
            return "the file " + Reason;
        var where = $"level {Level}, line {Line}";
        return Member.Length == 0 ? $"{where}: {Reason}" : $"{where}, {Member}: {Reason}";
    }
}
