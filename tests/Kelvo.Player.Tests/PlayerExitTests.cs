/*
 * Starts the player and a copy of run.sh as child processes and checks their exit code, standard
 * output and standard error. RunPlayer and RunScript put the command line together, and both end
 * in Run, which collects the two streams and limits the wait to a minute. xUnit builds the class
 * anew for each test case, so each case has its own m_Root, filled by the constructor and deleted
 * by Dispose. The script's copy goes into repo under m_Root, where the tests look for a .run
 * folder to learn whether a build began.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Kelvo.Player.Tests;

/// <summary>
/// The player and run.sh as processes: like the tools, bad input ends in one line on standard error and the
/// exit code their --help states.
/// </summary>
public sealed class PlayerExitTests : IDisposable
{
    /// <summary>
    /// Both help texts are checked against this one wording; the player's must also end it with a
    /// full stop.
    /// </summary>
    private const string ExitCodes = "Exit codes: 0 done, 1 failed, 2 bad usage";
    /// <summary>
    /// Has to match the port run.sh checks, because the test both occupies it and expects it in the
    /// message.
    /// </summary>
    private const int RunPort = 8088;

    private readonly string m_Root = Directory.CreateTempSubdirectory("kelvo-player-exit-").FullName;

    public PlayerExitTests()
    {
        File.WriteAllText(Path.Combine(m_Root, "bad.scene.json"), "{ not json");
        Directory.CreateDirectory(Path.Combine(m_Root, "res"));
    }

    // {root} is a fresh temporary folder holding bad.scene.json (not JSON) and res/ (an empty folder).
    public static TheoryData<string, int, string> BadInputs => new()
    {
        { "--platform Foo", 2, "Unknown platform 'Foo'" },
        { "--frames 0", 2, "--frames needs a whole number of 1 or more, not '0'" },
        { "--screenshot shot.png", 2, "--screenshot needs FRAME=PATH" },
        { "--bogus", 2, "Unrecognized command or argument '--bogus'" },
        { "--resources {root}/gone", 2, "Resources folder '{root}/gone' does not exist; check --resources" },
        { "--scene {root}/gone.scene.json", 2, "Scene file '{root}/gone.scene.json' does not exist; check --scene" },
        { "--headless --resources {root}/res --persistent-data {root}/data --frames 1 --scene {root}/bad.scene.json", 1, "bad.scene.json: " },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void Bad_input_gives_one_line_and_the_stated_exit_code(string args, int code, string message)
    {
        // Splits at every space with no quoting, so no single argument can hold one: "--frames 0"
        // becomes the two words --frames and 0.
        var words = args.Replace("{root}", m_Root, StringComparison.Ordinal).Split(' ');

        var (exit, stdout, stderr) = RunPlayer(words);

        // Dropping empty entries keeps the final newline from counting as a second line, while a
        // stack trace or a usage text on standard error would fail here.
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("Kelvo.Player: ", line, StringComparison.Ordinal);
        Assert.Contains(message.Replace("{root}", m_Root, StringComparison.Ordinal), line, StringComparison.Ordinal);
        Assert.DoesNotContain("Usage:", stdout, StringComparison.Ordinal);
        Assert.Equal(code, exit);
    }

    [Fact]
    public void Player_help_states_the_exit_codes()
    {
        var (exit, stdout, stderr) = RunPlayer(["--help"]);

        Assert.Equal(0, exit);
        Assert.Empty(stderr);
        Assert.Contains(ExitCodes + ".", stdout, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--publish --frames 10 --help")]
    public void Run_script_help_needs_no_build(string args)
    {
        var (exit, stdout, stderr) = RunScript(args.Split(' '));

        Assert.Equal(0, exit);
        Assert.Empty(stderr);
        Assert.StartsWith("Usage: ./run.sh [--publish] [PLAYER OPTIONS...]", stdout, StringComparison.Ordinal);
        Assert.Contains(ExitCodes, stdout, StringComparison.Ordinal);
        Assert.False(Directory.Exists(Path.Combine(m_Root, "repo", ".run")));
    }

    [Fact]
    public void Run_script_tells_of_a_port_in_use_before_it_builds()
    {
        // Lives until the end of the test, so the port stays taken while the script runs.
        using var holder = new TcpListener(IPAddress.Loopback, RunPort);
        try
        {
            holder.Start();
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse)
        {
            // Something else holds the port already, which is the case under test too.
        }

        var (exit, _, stderr) = RunScript([]);

        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal($"run.sh: something already listens on 127.0.0.1:{RunPort}; stop it first.", line);
        Assert.Equal(1, exit);
        Assert.False(Directory.Exists(Path.Combine(m_Root, "repo", ".run")));
    }

    public void Dispose()
    {
        // A folder that cannot be removed because of an I/O error does not fail the test; other
        // exceptions still do.
        try
        {
            Directory.Delete(m_Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>The player built beside this test.</summary>
    private static (int Exit, string Stdout, string Stderr) RunPlayer(string[] args) =>
        Run("dotnet", [Path.Combine(AppContext.BaseDirectory, "Kelvo.Player.dll"), .. args]);

    /// <summary>
    /// A copy of the repository's run.sh in a folder of its own: whatever it would build or write lands there, and
    /// a copy that got as far as building finds no projects and leaves a .run folder behind.
    /// </summary>
    private (int Exit, string Stdout, string Stderr) RunScript(string[] args)
    {
        // Climbs from the test's output folder to the first folder holding Kelvo.slnx; past the
        // top of the file system Parent is null and the search throws.
        var repository = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(repository.FullName, "Kelvo.slnx")))
        {
            repository = repository.Parent ?? throw new InvalidOperationException("The repository root (Kelvo.slnx) is not above the test's folder.");
        }

        var copy = Path.Combine(m_Root, "repo", "run.sh");
        // File.Copy does not create folders, so repo has to exist first.
        Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
        File.Copy(Path.Combine(repository.FullName, "run.sh"), copy, overwrite: true);
        // Given to bash as an argument, the copy needs no execute permission.
        return Run("bash", [copy, .. args]);
    }

    private static (int Exit, string Stdout, string Stderr) Run(string program, string[] args)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        // Both reads start before the wait: a child that filled an unread pipe would block and
        // never exit.
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            // Kills the children too, since run.sh may have started some. Assert.Fail then throws,
            // so the exit code below is read only from a process that has ended.
            process.Kill(entireProcessTree: true);
            Assert.Fail($"{program} {string.Join(' ', args)} did not end within a minute.");
        }

        // Result waits until each stream has closed. Carriage returns are removed from standard
        // error alone, as its lines are split at the newline and compared whole.
        return (process.ExitCode, stdout.Result, stderr.Result.Replace("\r", string.Empty, StringComparison.Ordinal));
    }
}
