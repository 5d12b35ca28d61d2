using System.CommandLine;
using Kelvo.AutoBind;
using Kelvo.Engine;

var sceneArgument = new Argument<FileInfo[]>("scene") { Description = "Scene files whose views get their bound-component lists written.", Arity = ArgumentArity.OneOrMore };
var command = new RootCommand("Writes each view's bound-component list from the names of its nodes (prefix_..._suffix).")
{
    sceneArgument,
};

command.SetAction(parse =>
{
    var failed = false;
    foreach (var file in parse.GetValue(sceneArgument) ?? [])
    {
        var binder = new SceneBinder();
        var ok = binder.BindFile(file.FullName);
        foreach (var e in binder.Entries)
        {
            Console.WriteLine($"{e.View} [{e.Index}] m_{e.FieldName} -> {e.ObjectPath} ({e.ComponentType})");
        }

        foreach (var error in binder.Errors)
        {
            Console.Error.WriteLine($"{file.Name}: {error}");
        }

        failed |= !ok;
        Console.WriteLine(ok ? $"{file.Name}: written." : $"{file.Name}: not written.");
    }

    return failed ? 1 : 0;
});

EngineLog.FilterLevel = LogType.Log;
return command.Parse(args).Invoke();
