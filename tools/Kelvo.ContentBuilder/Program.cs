/*
 * Command line of the content publisher, with one command, publish. The options are declared
 * first, then a validator refuses bad combinations and paths, and only then does the action run
 * ContentPublisher with a DotnetProjectBuilder. Errors of type ContentBuildException become error
 * messages on both ways: the validator adds them to the parse result, the action turns them into
 * the exit code for failure. The action relies on what the validator has ruled out.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Kelvo.ContentBuilder;
using Kelvo.Tools;

const string Tool = "Kelvo.ContentBuilder";
// Looked up before the options are declared, because the help text of --content shows the path
// that was found, or says that the option is required.
var sampleContent = SampleContent();

var contentOption = new Option<FileInfo>("--content")
{
    Description = "Content description file. Default: samples/GameLogic/content.json of the repository this tool was built in"
        + (sampleContent is null ? " (none found: required)." : $" ({sampleContent})."),
};
// Applies to a path given by the user; the default never passes through it, as it is filled in by
// the action.
contentOption.AcceptExistingOnly();
var serverOption = new Option<DirectoryInfo>("--server") { Description = "Root of the server tree (content goes below <admin type><admin code>/<platform>/).", Required = true };
var packageOption = new Option<DirectoryInfo?>("--package") { Description = "Package folder to (re)write: StreamingAssets/ and Resources/ of the player. Left alone when not given." };
var emptyPackageOption = new Option<bool>("--empty-package") { Description = "With --package: the package ships the launcher and its settings only, so the first start downloads all content." };
var keyOption = new Option<FileInfo>("--key") { Description = "ECDSA P-256 private key (PEM) signing the assembly manifest; it must exist unless --new-key is given.", DefaultValueFactory = _ => new FileInfo(SigningKey.DefaultPath) };
var newKeyOption = new Option<bool>("--new-key") { Description = "Make a new signing key at the --key path (refused when a file is there already)." };
var platformOption = new Option<string>("--platform") { Description = "Platform folder: " + string.Join(", ", ContentPublisher.Platforms) + ".", DefaultValueFactory = _ => "Android" };
platformOption.AcceptOnlyFromAmong(ContentPublisher.Platforms);
var configurationOption = new Option<string>("--configuration", "-c") { Description = "Build configuration of the game-logic projects: Debug or Release.", DefaultValueFactory = _ => "Release" };
configurationOption.AcceptOnlyFromAmong("Debug", "Release");

var publish = new Command("publish", "Builds the game logic and writes the server tree (and the package tree when asked). " + ToolCommandLine.ExitCodes)
{
    contentOption, serverOption, packageOption, emptyPackageOption, keyOption, newKeyOption, platformOption, configurationOption,
};

// Everything the command line can get wrong is refused here, before the game logic is built.
publish.Validators.Add(result =>
{
    // EmptyPackage only changes what goes into a package, so without a package folder it would
    // have no effect at all.
    if (result.GetValue(emptyPackageOption) && result.GetValue(packageOption) is null)
    {
        result.AddError("--empty-package needs --package, the package folder to write.");
    }

    if (result.GetValue(contentOption) is null && sampleContent is null)
    {
        result.AddError("--content is required: no repository with samples/GameLogic/content.json was found above this tool.");
    }

    // A missing --server is reported by the parser because the option is required; here null only
    // means there is nothing to check.
    if (result.GetValue(serverOption) is { } server)
    {
        Check(() => ContentPublisher.RequireServerFolder(server.FullName));
    }

    // The same check that Publish makes itself. Making it here as well puts the message among the
    // other command line errors.
    if (result.GetValue(packageOption) is { } package)
    {
        Check(() => ContentPublisher.RequirePackageFolder(package.FullName));
    }

    // A command's validator sees no default of an option left out, so the default key is named here again.
    var key = result.GetValue(keyOption) ?? new FileInfo(SigningKey.DefaultPath);
    var newKey = result.GetValue(newKeyOption);
    // --new-key and the key file exclude each other: with the flag nothing may be at the path, not
    // even a folder, and without it the file has to be there. An existing key is thus not replaced
    // by a slip on the command line.
    if (newKey && (key.Exists || Directory.Exists(key.FullName)))
    {
        result.AddError($"--new-key: '{key.FullName}' exists already; leave out --new-key to sign with it.");
    }
    else if (!newKey && !key.Exists)
    {
        result.AddError($"Signing key '{key.FullName}' does not exist; check --key, or add --new-key to make a new key there.");
    }

    // Turns the exception of a check into a parse error and lets the validator go on, so one run
    // can report several mistakes together.
    void Check(Action check)
    {
        try
        {
            check();
        }
        catch (ContentBuildException ex)
        {
            result.AddError(ex.Message);
        }
    }
});

publish.SetAction(parse =>
{
    var started = Stopwatch.StartNew();
    var package = parse.GetValue(packageOption)?.FullName;
    PublishResult result;
    try
    {
        // One builder serves the whole run, so its memory of built projects spans the hot-update
        // and the metadata lists. The sample path cannot be null here, since the validator refuses
        // a call that has neither --content nor a sample.
        result = new ContentPublisher(new DotnetProjectBuilder(parse.GetValue(configurationOption)!)).Publish(new PublishOptions
        {
            DescriptionPath = parse.GetValue(contentOption)?.FullName ?? sampleContent!,
            ServerRoot = parse.GetValue(serverOption)!.FullName,
            PackageRoot = package,
            EmptyPackage = parse.GetValue(emptyPackageOption),
            KeyPath = parse.GetValue(keyOption)!.FullName,
            CreateKey = parse.GetValue(newKeyOption),
            Platform = parse.GetValue(platformOption)!,
            Progress = Console.WriteLine,
        });
    }
    catch (ContentBuildException ex)
    {
        // Covers only the failures the tool reports on purpose; other exceptions leave the action.
        return ToolCommandLine.Fail(Tool, ex.Message, ToolCommandLine.Failed);
    }

    if (result.KeyCreated)
    {
        Console.WriteLine($"Made a new signing key at {parse.GetValue(keyOption)!.FullName} (keep it out of the repository).");
    }

    // Warnings go to standard error, apart from the progress lines, and leave the exit code at
    // Done.
    foreach (var warning in result.Warnings)
    {
        Console.Error.WriteLine($"{Tool}: warning: {warning}");
    }

    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"Published content version {result.Version} to {result.ServerFolder}{(result.PackageFolder is null ? string.Empty : $" and the package to {result.PackageFolder}")} in {started.Elapsed.TotalSeconds:0.0} s"));
    return ToolCommandLine.Done;
});

var root = new RootCommand("Publishes game content for the Kelvo launcher. " + ToolCommandLine.ExitCodes) { publish };
return ToolCommandLine.Run(Tool, root, args);

// The sample description of the repository this tool was built in, found from the tool's own folder, so the
// default does not depend on the folder the tool is started from.
static string? SampleContent()
{
    // Climbs from the tool's folder to the root, looking for the folder that holds Kelvo.slnx.
    for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
    {
        if (File.Exists(Path.Combine(folder.FullName, "Kelvo.slnx")))
        {
            // The first folder with the solution file decides. When it has no sample the search
            // ends with null and does not go on to a repository further up.
            var path = Path.Combine(folder.FullName, "samples", "GameLogic", "content.json");
            return File.Exists(path) ? path : null;
        }
    }

    return null;
}
