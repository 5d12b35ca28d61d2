using System.CommandLine;
using System.Globalization;
using Kelvo.ContentServer;
using Kelvo.Tools;

const string Tool = "Kelvo.ContentServer";
var rootOption = new Option<DirectoryInfo>("--root") { Description = "Folder to serve (the server tree).", Required = true };
rootOption.AcceptExistingOnly();
var portOption = new Option<int>("--port") { Description = "Port on 127.0.0.1 (0 picks a free one).", DefaultValueFactory = _ => ContentServerOptions.DefaultPort };
portOption.Validators.Add(result =>
{
    // A token that is no number at all is already a parse error of its own.
    if (result.Tokens.Count > 0 && int.TryParse(result.Tokens[^1].Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var port) && port is < 0 or > 65535)
    {
        result.AddError("--port must be a number from 0 to 65535.");
    }
});
var statusOption = new Option<string[]>("--status") { Description = "PATH=CODE: answer PATH with this status (repeatable).", AllowMultipleArgumentsPerToken = false };
var htmlOption = new Option<string[]>("--html") { Description = "PATH: answer PATH with status 200 and an HTML page (repeatable)." };
var dropOption = new Option<string[]>("--drop") { Description = "PATH=BYTES[xCOUNT]: drop the connection after BYTES body bytes, for the first COUNT requests (default 1)." };
var closeOption = new Option<string[]>("--close") { Description = "PATH: close the connection without any response (repeatable)." };
var rateOption = new Option<long>("--rate") { Description = "Body bytes per second per response (0 = no limit)." };

var command = new RootCommand("Serves a content folder over HTTP on 127.0.0.1, with fault switches for testing. " + ToolCommandLine.ExitCodes)
{
    rootOption, portOption, statusOption, htmlOption, dropOption, closeOption, rateOption,
};

command.SetAction(async (parse, cancel) =>
{
    var faults = new ContentFaults();
    try
    {
        foreach (var spec in parse.GetValue(statusOption) ?? [])
        {
            var (path, value) = SplitPair(spec);
            faults.SetStatus(path, int.Parse(value, CultureInfo.InvariantCulture));
        }

        foreach (var path in parse.GetValue(htmlOption) ?? [])
        {
            faults.SetStatus(path, 200, "<!DOCTYPE html><html><head><title>Portal</title></head><body>Please sign in.</body></html>");
        }

        foreach (var spec in parse.GetValue(dropOption) ?? [])
        {
            var (path, value) = SplitPair(spec);
            var times = value.Split('x', 2);
            faults.DropAfter(path, long.Parse(times[0], CultureInfo.InvariantCulture),
                times.Length > 1 ? int.Parse(times[1], CultureInfo.InvariantCulture) : 1);
        }

        foreach (var path in parse.GetValue(closeOption) ?? [])
        {
            faults.CloseWithoutResponse(path);
        }

        faults.BytesPerSecond = parse.GetValue(rateOption);
    }
    catch (Exception e) when (e is FormatException or OverflowException or ArgumentException)
    {
        throw new UsageException($"Bad fault switch: {e.Message}");
    }

    // A port in use ends here with Kestrel's own one-line reason ("address already in use").
    await using var host = await ContentServerHost.StartAsync(new ContentServerOptions
    {
        Root = parse.GetValue(rootOption)!.FullName,
        Port = parse.GetValue(portOption),
        Faults = faults,
    });
    Console.WriteLine($"Serving {host.Root} at {host.BaseUrl} (Ctrl+C to stop)");
    host.Requests.Answered += answer => Console.WriteLine($"{DateTime.Now:HH:mm:ss} {answer}");
    try
    {
        await Task.Delay(Timeout.Infinite, cancel);
    }
    catch (OperationCanceledException)
    {
    }

    return ToolCommandLine.Done;
});

return await ToolCommandLine.RunAsync(Tool, command, args);

static (string Path, string Value) SplitPair(string spec)
{
    var split = spec.LastIndexOf('=');
    if (split <= 0 || split == spec.Length - 1)
    {
        throw new FormatException($"expected PATH=VALUE, got \"{spec}\"");
    }

    return (spec[..split], spec[(split + 1)..]);
}
