namespace _Torvex;

/// <summary>
/// One thing wrong with a level file, placed so its author can find it: the level counted from 1 as players count
/// (0 for the file as a whole), the file's line (1-based), the member's path inside the level object ("" for the
/// whole object) and the reason.
/// </summary>
public sealed record LevelProblem(int Level, int Line, string Member, string Reason)
{
    public override string ToString()
    {
        var where = Level == 0 ? $"line {Line}" : $"level {Level}, line {Line}";
        return Member.Length == 0 ? $"{where}: {Reason}" : $"{where}, {Member}: {Reason}";
    }
}
