/*
 * Runs DotnetProjectBuilder on two small projects written to a temporary folder, one that compiles
 * and one that does not, and checks the returned assembly and the failure text. The builds are
 * real, so the test needs an SDK that can target net10.0.
 */
using Kelvo.ContentBuilder;

namespace Kelvo.ContentBuilder.Tests;

public class ProjectBuilderTests
{
    [Fact]
    public void Dotnet_build_gives_the_built_assembly_and_a_broken_project_a_readable_failure()
    {
        var folder = Directory.CreateTempSubdirectory("kelvo-build-").FullName;
        try
        {
            // The assembly name differs from the project's file name on purpose: a builder that
            // guessed the output from Tiny.csproj would return Tiny.dll and fail the check for
            // Tiny.Logic.dll.
            const string project = """
                <Project Sdk="Microsoft.NET.Sdk">
                  <PropertyGroup>
                    <TargetFramework>net10.0</TargetFramework>
                    <AssemblyName>Tiny.Logic</AssemblyName>
                  </PropertyGroup>
                </Project>
                """;
            var good = Path.Combine(folder, "good", "Tiny.csproj");
            Directory.CreateDirectory(Path.GetDirectoryName(good)!);
            File.WriteAllText(good, project);
            File.WriteAllText(Path.Combine(folder, "good", "AppMain.cs"), "public static class AppMain { public static void Entrance(object[] objects) { } }");
            var broken = Path.Combine(folder, "broken", "Tiny.csproj");
            Directory.CreateDirectory(Path.GetDirectoryName(broken)!);
            File.WriteAllText(broken, project);
            File.WriteAllText(Path.Combine(folder, "broken", "AppMain.cs"), "public static class AppMain { this does not compile }");

            var builder = new DotnetProjectBuilder("Release");
            var output = builder.Build(good);
            Assert.Equal("Tiny.Logic.dll", Path.GetFileName(output));
            Assert.NotEmpty(AssemblyContent.ReadAssembly(output, "Tiny.Logic.dll"));

            // The message has to name the full project path and the source file at fault, since
            // both projects are called Tiny.csproj.
            var ex = Assert.Throws<ContentBuildException>(() => builder.Build(broken));
            Assert.Contains("Building '" + broken + "' failed", ex.Message, StringComparison.Ordinal);
            Assert.Contains("AppMain.cs", ex.Message, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
