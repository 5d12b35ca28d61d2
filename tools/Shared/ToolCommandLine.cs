using System.CommandLine;

namespace Kelvo.Tools;

/// <summary>Input found wrong before any work started: reported as bad usage.</summary>
internal sealed class UsageException : Exception
{
    public UsageException(string message)
        : base(message)
    {
    }
}

/// <summary>
/// What the repository's tools share on the command line: whatever goes wrong ends in one line on standard
/// error and an exit code a script can test, never a stack trace.
/// </summary>
internal static class ToolCommandLine
{
    public const int Done = 0;
    public const int Failed = 1;
    public const int BadUsage = 2;

    public const string ExitCodes = "Exit codes: 0 done, 1 failed, 2 bad usage.";

    public static int Run(string tool, RootCommand root, string[] args) => RunAsync(tool, root, args).GetAwaiter().GetResult();

    public static async Task<int> RunAsync(string tool, RootCommand root, string[] args)
    {
        var parse = root.Parse(args);
        if (parse.Errors.Count > 0)
        {
            return Fail(tool, string.Join("; ", parse.Errors.Select(e => e.Message.TrimEnd('.'))) + "; see --help", BadUsage);
        }

        try
        {
            return await parse.InvokeAsync(new InvocationConfiguration { EnableDefaultExceptionHandler = false });
        }
        catch (UsageException e)
        {
            return Fail(tool, e.Message.TrimEnd('.') + "; see --help", BadUsage);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            return Fail(tool, e.Message, Failed);
        }
    }

    /// <summary>Writes "tool: message" as one line on standard error and gives <paramref name="code"/>.</summary>
    public static int Fail(string tool, string message, int code)
    {
        var line = string.Join(' ', message.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Console.Error.WriteLine($"{tool}: {line}");
        return code;
    }
}
