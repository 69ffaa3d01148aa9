using Torvex.Author;

namespace Torvex.Tests.Author;

/// <summary>The authoring tool's command line run in-process, with what it printed and its exit code.</summary>
internal static class AuthorRun
{
    public static (int Code, string Output, string Error) Cli(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = AuthorCli.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }
}
