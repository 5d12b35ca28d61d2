using System.CommandLine;
using Kelvo.ContentBuilder;

var contentOption = new Option<FileInfo>("--content") { Description = "Content description file.", DefaultValueFactory = _ => new FileInfo(Path.Combine("samples", "GameLogic", "content.json")) };
var serverOption = new Option<DirectoryInfo>("--server") { Description = "Root of the server tree (content goes below <admin type><admin code>/<platform>/).", Required = true };
var packageOption = new Option<DirectoryInfo?>("--package") { Description = "Package folder to (re)write: StreamingAssets/ and Resources/ of the player. Left alone when not given." };
var emptyPackageOption = new Option<bool>("--empty-package") { Description = "The package ships the launcher and its settings only, so the first start downloads all content." };
var keyOption = new Option<FileInfo>("--key") { Description = "ECDSA P-256 private key (PEM) signing the assembly manifest; made on first use.", DefaultValueFactory = _ => new FileInfo(SigningKey.DefaultPath) };
var platformOption = new Option<string>("--platform") { Description = "Platform folder: Android, IOS, Windows64 or MacOS.", DefaultValueFactory = _ => "Android" };
var configurationOption = new Option<string>("--configuration", "-c") { Description = "Build configuration of the game-logic projects.", DefaultValueFactory = _ => "Release" };

var publish = new Command("publish", "Builds the game logic and writes the server tree (and the package tree when asked).")
{
    contentOption, serverOption, packageOption, emptyPackageOption, keyOption, platformOption, configurationOption,
};
publish.SetAction(parse =>
{
    try
    {
        var result = new ContentPublisher(new DotnetProjectBuilder(parse.GetValue(configurationOption)!)).Publish(new PublishOptions
        {
            DescriptionPath = parse.GetValue(contentOption)!.FullName,
            ServerRoot = parse.GetValue(serverOption)!.FullName,
            PackageRoot = parse.GetValue(packageOption)?.FullName,
            EmptyPackage = parse.GetValue(emptyPackageOption),
            KeyPath = parse.GetValue(keyOption)!.FullName,
            Platform = parse.GetValue(platformOption)!,
        });
        if (result.KeyCreated)
        {
            Console.WriteLine($"Made a new signing key at {parse.GetValue(keyOption)!.FullName} (keep it out of the repository).");
        }

        foreach (var warning in result.Warnings)
        {
            Console.Error.WriteLine("warning: " + warning);
        }

        Console.WriteLine($"Published content version {result.Version} to {result.ServerFolder}");
        if (result.PackageFolder is not null)
        {
            Console.WriteLine($"Wrote the package to {result.PackageFolder}");
        }

        return 0;
    }
    catch (ContentBuildException ex)
    {
        Console.Error.WriteLine("error: " + ex.Message);
        return 1;
    }
});

var root = new RootCommand("Publishes game content for the Kelvo launcher.") { publish };
return root.Parse(args).Invoke();
