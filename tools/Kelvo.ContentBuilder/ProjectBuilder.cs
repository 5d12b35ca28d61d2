/*
 * Gets from a project file to its built assembly by running "dotnet build" as a child process and
 * reading the output path from the JSON it prints. The interface keeps the publisher independent
 * of how that is done. Results are remembered for the lifetime of the builder, so a project is
 * built once even when asked for again.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Kelvo.ContentBuilder;

/// <summary>Turns a project file into the path of its built assembly.</summary>
public interface IProjectBuilder
{
    /// <summary>
    /// The returned file has to exist, as the publisher reads it right away and takes the assembly
    /// name from it. Failures are thrown as ContentBuildException.
    /// </summary>
    string Build(string projectPath);
}

/// <summary>Builds with the .NET SDK ("dotnet build") and asks the build for the assembly it produced.</summary>
public sealed class DotnetProjectBuilder : IProjectBuilder
{
    private readonly string m_Configuration;
    /// <summary>
    /// Keyed by the exact path text: the same project written in two ways is built twice.
    /// </summary>
    private readonly Dictionary<string, string> m_Built = new(StringComparer.Ordinal);

    public DotnetProjectBuilder(string configuration = "Release")
    {
        m_Configuration = configuration;
    }

    public string Build(string projectPath)
    {
        if (m_Built.TryGetValue(projectPath, out var known))
        {
            return known;
        }

        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Asking for properties alone would only evaluate the project, so the Build target is
        // named too. MSBuild prints JSON only for two or more properties and a bare value for one;
        // AssemblyName is not read below, but dropping it would break the parsing.
        foreach (var arg in new[] { "build", projectPath, "-c", m_Configuration, "-t:Build", "-nologo", "-getProperty:TargetPath", "-getProperty:AssemblyName" })
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start) ?? throw new ContentBuildException("Could not start 'dotnet'. Is the .NET SDK installed?");
        // Standard error is drained in the background while standard output is read. Reading one
        // after the other could hang, with the child waiting on a full pipe.
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            // The compiler's own error lines say what is wrong; the rest of the build log only hides them.
            var errors = (stdout + "\n" + stderr.Result).Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
                .Where(line => line.Contains(": error ", StringComparison.Ordinal)).Distinct(StringComparer.Ordinal).ToList();
            throw new ContentBuildException(errors.Count == 0
                ? $"Building '{projectPath}' failed (dotnet build exit code {process.ExitCode}); run 'dotnet build {projectPath}' to see why."
                : $"Building '{projectPath}' failed: {errors[0]}" + (errors.Count > 1 ? $" (and {errors.Count - 1} more errors)" : string.Empty));
        }

        string? targetPath;
        try
        {
            // Text before the first brace is skipped. Without a brace IndexOf gives -1, the slice
            // throws ArgumentOutOfRangeException, and the catch below reports it with the output.
            using var json = JsonDocument.Parse(stdout[stdout.IndexOf('{', StringComparison.Ordinal)..]);
            targetPath = json.RootElement.GetProperty("Properties").GetProperty("TargetPath").GetString();
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or ArgumentOutOfRangeException)
        {
            throw new ContentBuildException($"Building '{projectPath}' gave no assembly path: {stdout}");
        }

        if (string.IsNullOrEmpty(targetPath) || !File.Exists(targetPath))
        {
            throw new ContentBuildException($"Building '{projectPath}' produced no assembly at '{targetPath}'.");
        }

        // Stored only after all checks, so a failed build is tried anew on the next call.
        m_Built[projectPath] = targetPath;
        return targetPath;
    }
}
