/*
 * Runs the builder, the server and the binder as separate dotnet processes and checks their exit
 * codes, output and effect on files. xUnit makes a new instance per test case, so the constructor
 * fills a fresh temporary folder each time and Dispose removes it. Run starts a tool through
 * Start, waits for its end and returns both streams; the server test uses Start alone, because
 * that process runs until it is killed. ToolPath only looks up the built dll, so the tools must
 * have been built beforehand.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Kelvo.ContentBuilder;

namespace Kelvo.ContentBuilder.Tests;

/// <summary>The three tools run as processes: bad input ends in one line on standard error and the stated code.</summary>
public sealed class ToolExitTests : IDisposable
{
    /// <summary>
    /// Each of these names serves as the project folder under tools, as the dll name and as the
    /// prefix of the tool's error line.
    /// </summary>
    private const string Builder = "Kelvo.ContentBuilder";
    private const string Server = "Kelvo.ContentServer";
    private const string Binder = "Kelvo.AutoBind";

    private readonly string m_Root = Directory.CreateTempSubdirectory("kelvo-tool-exit-").FullName;

    public ToolExitTests()
    {
        // Only the file is wanted, so the key is disposed at once. Cases with a valid --key need
        // it to exist, and the --new-key case needs it to be in the way.
        using (SigningKey.LoadOrCreate(Path.Combine(m_Root, "key.pem"), create: true, out _))
        {
        }

        File.WriteAllText(Path.Combine(m_Root, "bad.json"), "{ not json");
        File.WriteAllText(Path.Combine(m_Root, "other.json"), OtherJson);
        Directory.CreateDirectory(Path.Combine(m_Root, "foreign"));
        // The file makes this a folder with foreign content, which publishing a package into must
        // refuse.
        File.WriteAllText(Path.Combine(m_Root, "foreign", "precious.txt"), "mine");
        Directory.CreateDirectory(Path.Combine(m_Root, "served"));
    }

    /// <summary>
    /// Valid JSON without a scene. The text is compared again after each bad-input case, to show
    /// that the binder left the file alone.
    /// </summary>
    private const string OtherJson = """{"a":1}""";

    // {root} is a fresh temporary folder holding key.pem, bad.json, other.json (JSON but no scene), foreign/ (a
    // folder with a file) and served/, and the tools' configuration folder (without a default signing key);
    // {busy} is a port that another socket holds.
    public static TheoryData<string, string, int, string> BadInputs => new()
    {
        { Builder, "", 2, "Required command was not provided" },
        { Builder, "publish --key {root}/key.pem", 2, "Option '--server' is required" },
        { Builder, "publish --server {root}/out --key {root}/key.pem --empty-package", 2, "--empty-package needs --package" },
        { Builder, "publish --server {root}/out --key {root}/typo.pem", 2, "typo.pem' does not exist; check --key, or add --new-key" },
        { Builder, "publish --server {root}/out", 2, "content-signing-key.pem' does not exist; check --key, or add --new-key" },
        { Builder, "publish --server {root}/bad.json --key {root}/key.pem", 2, "Server folder '{root}/bad.json' is a file" },
        { Builder, "publish --server {root}/bad.json/out --key {root}/key.pem", 2, "cannot be made: '{root}/bad.json' is a file" },
        { Builder, "publish --server {root}/out --key {root}/key.pem --package {root}/bad.json/out", 2, "cannot be made: '{root}/bad.json' is a file" },
        { Builder, "publish --server {root}/out --key {root}/key.pem -c Nonsense", 2, "'Nonsense' not recognized. Must be one of: 'Debug' 'Release'" },
        { Builder, "publish --server {root}/out --key {root}/key.pem --new-key", 2, "key.pem' exists already" },
        { Builder, "publish --server {root}/out --key {root}/key.pem --content {root}/none.json", 2, "none.json'" },
        { Builder, "publish --server {root}/out --key {root}/key.pem --platform PS5", 2, "'PS5' not recognized" },
        { Builder, "publish --server {root}/out --key {root}/key.pem --package {root}/foreign", 2, "not written by this tool" },
        { Builder, "publish --server {root}/out --key {root}/key.pem --content {root}/bad.json", 1, "bad.json' is not valid" },
        { Server, "", 2, "Option '--root' is required" },
        { Server, "--root {root}/gone", 2, "gone'" },
        { Server, "--root {root}/served --port 70000", 2, "--port must be a number from 0 to 65535" },
        { Server, "--root {root}/served --port eighty", 2, "'eighty'" },
        { Server, "--root {root}/served --status nothing", 2, "Bad fault switch" },
        { Server, "--root {root}/served --port {busy}", 1, "address already in use" },
        { Binder, "", 2, "Required argument 'scene' missing" },
        { Binder, "{root}/none.scene.json", 2, "none.scene.json'" },
        { Binder, "{root}/bad.json", 1, "bad.json: not written" },
        { Binder, "{root}/other.json", 1, "other.json: not written: not a scene" },
        { Binder, "--bogus", 2, "Unrecognized option '--bogus'" },
        { Binder, "{root}/foreign", 2, "foreign' is a folder, not a scene file" },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void Bad_input_gives_one_line_and_the_stated_exit_code(string tool, string args, int code, string message)
    {
        // Port 0 lets the system pick a free port. The listener stays open until the method
        // returns, so the tool meets the port taken in the {busy} case.
        using var busy = new TcpListener(IPAddress.Loopback, 0);
        busy.Start();
        // The split comes after the replacement, so the temporary path must not contain a space.
        // Empty args give an empty array, which is the case of a tool started without arguments.
        var words = args.Replace("{root}", m_Root, StringComparison.Ordinal)
            .Replace("{busy}", ((IPEndPoint)busy.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Split(' ', StringSplitOptions.RemoveEmptyEntries);

        var (exit, _, stderr) = Run(tool, words);

        // Empty lines are dropped first, then exactly one must remain; a stack trace or a usage
        // text on standard error would fail here.
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith(tool + ": ", line, StringComparison.Ordinal);
        // Some expected messages contain {root} themselves, so they get the same replacement as
        // the arguments.
        Assert.Contains(message.Replace("{root}", m_Root, StringComparison.Ordinal), line, StringComparison.Ordinal);
        Assert.Equal(code, exit);
        // Publishes aimed at {root}/out must fail before that folder is made, including the one
        // that gets as far as reading bad.json and ends with code 1.
        Assert.False(Directory.Exists(Path.Combine(m_Root, "out")));
        Assert.Equal(OtherJson, File.ReadAllText(Path.Combine(m_Root, "other.json")));
    }

    [Theory]
    [InlineData(Builder, "publish")]
    [InlineData(Server, "")]
    [InlineData(Binder, "")]
    public void Help_states_the_exit_codes(string tool, string command)
    {
        // An empty command leaves just --help, while "publish" gives the two words publish --help.
        var (exit, stdout, stderr) = Run(tool, [.. command.Split(' ', StringSplitOptions.RemoveEmptyEntries), "--help"]);
        Assert.Equal(0, exit);
        Assert.Empty(stderr);
        Assert.Contains("Exit codes: 0 done, 1 failed, 2 bad usage.", stdout, StringComparison.Ordinal);
    }

    [Fact]
    public void Binder_says_whether_it_wrote_a_scene_or_found_its_lists_up_to_date()
    {
        var scene = Path.Combine(m_Root, "view.scene.json");
        // The component starts without any lists, so the first run has something to write and the
        // second has not.
        File.WriteAllText(scene, """
            {"objects":[{"name":"V","components":[{"type":"ComponentAutoBindTool"}],"children":[
              {"name":"Txt_Tips","components":[{"type":"Kelvo.Engine.Text"}]}]}]}
            """);

        var first = Run(Binder, [scene]);
        // Read between the two runs, so that the last assertion can show the second run left the
        // text as it was.
        var written = File.ReadAllText(scene);
        var second = Run(Binder, [scene]);

        // Only the last line of the output is compared; lines a tool prints before it are not
        // checked.
        Assert.Equal((0, "view.scene.json: written."), (first.Exit, first.Stdout.TrimEnd().Split('\n')[^1]));
        Assert.Equal((0, "view.scene.json: unchanged; its lists are up to date."), (second.Exit, second.Stdout.TrimEnd().Split('\n')[^1]));
        Assert.Empty(first.Stderr + second.Stderr);
        Assert.Equal(written, File.ReadAllText(scene));
    }

    [Fact]
    public async Task Server_prints_one_line_per_request_with_its_status_code()
    {
        File.WriteAllText(Path.Combine(m_Root, "served", "a.txt"), "a");
        File.WriteAllText(Path.Combine(m_Root, "served", "long.txt"), new string('x', 10_000));
        // down.txt and gone.txt have no file behind them, so their results come from the switches
        // alone. long.txt holds 10,000 bytes and is cut after 10, yet its line is expected to say
        // 200, the status already sent.
        var start = Start(Server, ["--root", Path.Combine(m_Root, "served"), "--port", "0", "--status", "down.txt=503", "--close", "gone.txt", "--drop", "long.txt=10"]);
        using var process = Process.Start(start)!;
        try
        {
            var serving = await NextLine(process);
            // With port 0 the address is known only from the first line printed. If the server
            // ended instead, the match is empty and the next assertion shows the text that did
            // arrive.
            var url = System.Text.RegularExpressions.Regex.Match(serving, @"http://127\.0\.0\.1:\d+/").Value;
            Assert.False(string.IsNullOrEmpty(url), serving);
            foreach (var (method, path, line) in new[]
            {
                ("GET", "a.txt", "GET /a.txt 200"),
                ("GET", "none.txt", "GET /none.txt 404"),
                ("GET", "down.txt", "GET /down.txt 503"),
                ("POST", "a.txt", "POST /a.txt 405"),
                ("HEAD", "a.txt", "HEAD /a.txt 200"),
                ("GET", "long.txt", "GET /long.txt 200"),
                ("GET", "gone.txt", "GET /gone.txt no response"),
            })
            {
                // A client of its own each time: a fresh connection is never retried, so each request is sent once.
                using (var client = new HttpClient { BaseAddress = new Uri(url) })
                {
                    // The closed and the cut request make the client throw. The exception is
                    // dropped on purpose, because the printed line is what is being tested.
                    await Record.ExceptionAsync(async () =>
                    {
                        using var response = await client.SendAsync(new HttpRequestMessage(new HttpMethod(method), path));
                        await response.Content.ReadAsByteArrayAsync();
                    });
                }

                // Waiting for the line before the next request goes out keeps requests and lines
                // paired one to one.
                var printed = await NextLine(process);
                Assert.Matches(@"^\d\d:\d\d:\d\d ", printed);
                // The time and its space take 9 characters, as in "12:34:56 ", so the rest starts
                // at index 9. The pattern above makes sure of that layout first.
                Assert.Equal(line, printed[9..]);
            }
        }
        finally
        {
            // The server does not end by itself. Waiting for its exit also keeps it from holding
            // files when Dispose deletes the folder.
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }

        // End of output gives null, which becomes a readable text that fails the caller's
        // assertion; silence for a minute throws a TimeoutException.
        static async Task<string> NextLine(Process process) =>
            await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromMinutes(1)) ?? "(the server ended)";
    }

    public void Dispose()
    {
        // A folder that cannot be deleted must not turn a passed test into a failed one, so an
        // IOException is swallowed here.
        try
        {
            Directory.Delete(m_Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private (int Exit, string Stdout, string Stderr) Run(string tool, string[] args)
    {
        using var process = Process.Start(Start(tool, args))!;
        // Both reads start before the wait. A tool that fills a pipe nobody reads would block and
        // never exit.
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            // Assert.Fail throws after the kill, so the exit code of a killed process is never
            // returned as a result.
            process.Kill(entireProcessTree: true);
            Assert.Fail($"{tool} {string.Join(' ', args)} did not end within a minute.");
        }

        // Each Result waits until its stream has ended. Carriage returns are removed from standard
        // error only, since the caller splits that text at line feeds and wants one clean line.
        return (process.ExitCode, stdout.Result, stderr.Result.Replace("\r", string.Empty, StringComparison.Ordinal));
    }

    /// <summary>The tool with these arguments, its default signing key looked for in this test's folder.</summary>
    private ProcessStartInfo Start(string tool, string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The constructor does not make this folder, so a publish without --key has to report a
        // missing default key and cannot pick up the one of the person running the tests.
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(m_Root, "config");
        start.ArgumentList.Add(ToolPath(tool));
        foreach (var arg in args)
        {
            // ArgumentList does the quoting, so each entry reaches the tool as one argument.
            start.ArgumentList.Add(arg);
        }

        return start;
    }

    /// <summary>The tool as built beside this test, in the same configuration (the project references build it first).</summary>
    private static string ToolPath(string tool)
    {
        // The last two folder names are read off the path: for one ending in bin/Release/X/,
        // framework becomes X and configuration becomes Release. The trailing separator is cut
        // first.
        var output = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var framework = output.Name;
        var configuration = output.Parent!.Name;
        var repository = output;
        // Climbs one folder at a time until the solution file is found. Parent is null at the top
        // of the drive, which ends the search with an exception and not an endless loop.
        while (!File.Exists(Path.Combine(repository.FullName, "Kelvo.slnx")))
        {
            repository = repository.Parent ?? throw new InvalidOperationException("The repository root (Kelvo.slnx) is not above the test's folder.");
        }

        var path = Path.Combine(repository.FullName, "tools", tool, "bin", configuration, framework, tool + ".dll");
        // Fails with the full path, which says more than the error dotnet would print for a
        // missing dll.
        Assert.True(File.Exists(path), $"{path} is not built.");
        return path;
    }
}
