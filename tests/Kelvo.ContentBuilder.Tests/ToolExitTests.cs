using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Kelvo.ContentBuilder;

namespace Kelvo.ContentBuilder.Tests;

/// <summary>The three tools run as processes: bad input ends in one line on standard error and the stated code.</summary>
public sealed class ToolExitTests : IDisposable
{
    private const string Builder = "Kelvo.ContentBuilder";
    private const string Server = "Kelvo.ContentServer";
    private const string Binder = "Kelvo.AutoBind";

    private readonly string m_Root = Directory.CreateTempSubdirectory("kelvo-tool-exit-").FullName;

    public ToolExitTests()
    {
        using (SigningKey.LoadOrCreate(Path.Combine(m_Root, "key.pem"), create: true, out _))
        {
        }

        File.WriteAllText(Path.Combine(m_Root, "bad.json"), "{ not json");
        Directory.CreateDirectory(Path.Combine(m_Root, "foreign"));
        File.WriteAllText(Path.Combine(m_Root, "foreign", "precious.txt"), "mine");
        Directory.CreateDirectory(Path.Combine(m_Root, "served"));
    }

    // {root} is a fresh temporary folder holding key.pem, bad.json, foreign/ (a folder with a file) and served/;
    // {busy} is a port that another socket holds.
    public static TheoryData<string, string, int, string> BadInputs => new()
    {
        { Builder, "", 2, "Required command was not provided" },
        { Builder, "publish --key {root}/key.pem", 2, "Option '--server' is required" },
        { Builder, "publish --server {root}/out --key {root}/key.pem --empty-package", 2, "--empty-package needs --package" },
        { Builder, "publish --server {root}/out --key {root}/typo.pem", 2, "typo.pem' does not exist; check --key, or add --new-key" },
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
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void Bad_input_gives_one_line_and_the_stated_exit_code(string tool, string args, int code, string message)
    {
        using var busy = new TcpListener(IPAddress.Loopback, 0);
        busy.Start();
        var words = args.Replace("{root}", m_Root, StringComparison.Ordinal)
            .Replace("{busy}", ((IPEndPoint)busy.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Split(' ', StringSplitOptions.RemoveEmptyEntries);

        var (exit, _, stderr) = Run(tool, words);

        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith(tool + ": ", line, StringComparison.Ordinal);
        Assert.Contains(message, line, StringComparison.Ordinal);
        Assert.Equal(code, exit);
        Assert.False(Directory.Exists(Path.Combine(m_Root, "out")));
    }

    [Theory]
    [InlineData(Builder, "publish")]
    [InlineData(Server, "")]
    [InlineData(Binder, "")]
    public void Help_states_the_exit_codes(string tool, string command)
    {
        var (exit, stdout, stderr) = Run(tool, [.. command.Split(' ', StringSplitOptions.RemoveEmptyEntries), "--help"]);
        Assert.Equal(0, exit);
        Assert.Empty(stderr);
        Assert.Contains("Exit codes: 0 done, 1 failed, 2 bad usage.", stdout, StringComparison.Ordinal);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(m_Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static (int Exit, string Stdout, string Stderr) Run(string tool, string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(ToolPath(tool));
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"{tool} {string.Join(' ', args)} did not end within a minute.");
        }

        return (process.ExitCode, stdout.Result, stderr.Result.Replace("\r", string.Empty, StringComparison.Ordinal));
    }

    /// <summary>The tool as built beside this test, in the same configuration (the project references build it first).</summary>
    private static string ToolPath(string tool)
    {
        var output = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var framework = output.Name;
        var configuration = output.Parent!.Name;
        var repository = output;
        while (!File.Exists(Path.Combine(repository.FullName, "Kelvo.slnx")))
        {
            repository = repository.Parent ?? throw new InvalidOperationException("The repository root (Kelvo.slnx) is not above the test's folder.");
        }

        var path = Path.Combine(repository.FullName, "tools", tool, "bin", configuration, framework, tool + ".dll");
        Assert.True(File.Exists(path), $"{path} is not built.");
        return path;
    }
}
