using System.Reflection;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Kelvo.Tests.Support;

/// <summary>Compiles a small C# source into an assembly image, against the running runtime and the given assemblies.</summary>
public static class TinyCompiler
{
    public static byte[] Compile(string assemblyName, string source, params Assembly[] references)
    {
        var tpa = ((string?)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES") ?? string.Empty)
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries);
        var refs = tpa.Select(p => (MetadataReference)MetadataReference.CreateFromFile(p)).ToList();
        foreach (var a in references)
        {
            if (!tpa.Contains(a.Location))
            {
                refs.Add(MetadataReference.CreateFromFile(a.Location));
            }
        }

        return Compile(assemblyName, source, refs);
    }

    public static byte[] Compile(string assemblyName, string source, IEnumerable<MetadataReference> references)
    {
        var compilation = CSharpCompilation.Create(
            assemblyName,
            [CSharpSyntaxTree.ParseText(source)],
            references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Disable));
        using var ms = new MemoryStream();
        var result = compilation.Emit(ms);
        if (!result.Success)
        {
            throw new InvalidOperationException("Compilation failed: " + string.Join("; ", result.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error)));
        }

        return ms.ToArray();
    }

    /// <summary>An image that references another in-memory image.</summary>
    public static byte[] CompileWith(string assemblyName, string source, byte[] referencedImage)
    {
        var tpa = ((string?)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES") ?? string.Empty)
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries);
        var refs = tpa.Select(p => (MetadataReference)MetadataReference.CreateFromFile(p)).ToList();
        refs.Add(MetadataReference.CreateFromImage(referencedImage));
        return Compile(assemblyName, source, refs);
    }
}
