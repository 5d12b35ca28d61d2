/*
 * Binds the views in the scene files given on the command line and reports what happened to each.
 * The validator turns unusable words into parse errors, and the action gives every file to a
 * SceneBinder of its own. Bound entries and the outcome go to standard output, binding errors to
 * standard error, and the outcomes fold into one exit code. The engine host must exist before the
 * command runs, because the action's binders need it.
 */
using System.CommandLine;
using System.Text.Json;
using Kelvo.AutoBind;
using Kelvo.Engine;
using Kelvo.Tools;

const string Tool = "Kelvo.AutoBind";
var sceneArgument = new Argument<FileInfo[]>("scene") { Description = "Scene files whose views get their bound-component lists written.", Arity = ArgumentArity.OneOrMore };
sceneArgument.Validators.Add(result =>
{
    // An argument takes any word, so an unknown option or a folder would otherwise pass for a file name.
    foreach (var token in result.Tokens)
    {
        var text = token.Value;
        // The length test lets a lone "-" through to the file checks below, so it is accepted only
        // if a file has that name.
        if (text.Length > 1 && text[0] == '-')
        {
            result.AddError($"Unrecognized option '{text}'");
        }
        else if (Directory.Exists(text))
        {
            result.AddError($"'{text}' is a folder, not a scene file");
        }
        else if (!File.Exists(text))
        {
            result.AddError($"File does not exist: '{text}'");
        }
    }
});
var command = new RootCommand("Writes each view's bound-component list from the names of its nodes (prefix_..._suffix). " + ToolCommandLine.ExitCodes)
{
    sceneArgument,
};

command.SetAction(parse =>
{
    var failed = false;
    foreach (var file in parse.GetValue(sceneArgument) ?? [])
    {
        // Errors and Entries pile up inside a binder, and BindFile refuses to write while Errors
        // holds anything. Sharing one binder would make a bad file block the files after it.
        var binder = new SceneBinder();
        BindOutcome outcome;
        try
        {
            outcome = binder.BindFile(file.FullName);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            ToolCommandLine.Fail(Tool, $"{file.Name}: not written: {e.Message}", ToolCommandLine.Failed);
            failed = true;
            // One unreadable file only marks the run as failed; the remaining files are still
            // bound.
            continue;
        }

        // Entries found before or after an error are listed too, so a printed entry does not mean
        // that the file was written.
        foreach (var e in binder.Entries)
        {
            Console.WriteLine($"{e.View} [{e.Index}] m_{e.FieldName} -> {e.ObjectPath} ({e.ComponentType})");
        }

        foreach (var error in binder.Errors)
        {
            Console.Error.WriteLine($"{file.Name}: {error}");
        }

        failed |= outcome == BindOutcome.NotBound;
        Console.WriteLine(outcome switch
        {
            BindOutcome.Written => $"{file.Name}: written.",
            BindOutcome.Unchanged => $"{file.Name}: unchanged; its lists are up to date.",
            _ => $"{file.Name}: not written.",
        });
    }

    return failed ? ToolCommandLine.Failed : ToolCommandLine.Done;
});

// The binder builds probe objects and reads the console, which belong to an engine host.
using var host = new EngineHost(new ManualClock());
EngineLog.FilterLevel = LogType.Log;
return ToolCommandLine.Run(Tool, command, args);
