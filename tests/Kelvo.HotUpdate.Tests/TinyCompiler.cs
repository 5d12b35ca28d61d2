using System.Collections.Concurrent;
using System.Reflection;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Kelvo.Tests.Support;

/// <summary>Compiles a small C# source into an assembly image, against the running runtime and the given assemblies.</summary>
/// <remarks>
/// The runtime's references are read once and each image is compiled once per source: tests that publish the same
/// versions over and over would otherwise spend most of their time in the compiler.
/// </remarks>
public static class TinyCompiler
{
    private static readonly Lazy<string[]> s_PlatformPaths = new(() =>
        ((string?)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES") ?? string.Empty).Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries));

    private static readonly Lazy<MetadataReference[]> s_Platform = new(() =>
        s_PlatformPaths.Value.Select(p => (MetadataReference)MetadataReference.CreateFromFile(p)).ToArray());

    private static readonly ConcurrentDictionary<string, byte[]> s_Images = new(StringComparer.Ordinal);

    public static byte[] Compile(string assemblyName, string source, params Assembly[] references)
    {
        var extra = references.Where(a => !s_PlatformPaths.Value.Contains(a.Location)).Select(a => a.Location).ToArray();
        return Cached(assemblyName, source, string.Join("|", extra), () =>
            s_Platform.Value.Concat(extra.Select(p => (MetadataReference)MetadataReference.CreateFromFile(p))));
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
    public static byte[] CompileWith(string assemblyName, string source, byte[] referencedImage) =>
        Cached(assemblyName, source, Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(referencedImage)), () =>
            s_Platform.Value.Append(MetadataReference.CreateFromImage(referencedImage)));

    private static byte[] Cached(string assemblyName, string source, string referencesKey, Func<IEnumerable<MetadataReference>> references)
    {
        var key = assemblyName + "\n" + referencesKey + "\n" + source;
        // A copy each time: a caller may change the bytes it is given.
        return (byte[])s_Images.GetOrAdd(key, _ => Compile(assemblyName, source, references())).Clone();
    }
}
