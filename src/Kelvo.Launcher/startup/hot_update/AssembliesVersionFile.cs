using System.Text.Json;
using Kelvo.Framework;

namespace Main.Runtime;

/// <summary>
/// Reads "AssembliesVersion.dat": two JSON arrays (assembly records, metadata byte ranges) separated by a line
/// of 21 dashes between line feeds.
/// </summary>
internal static class AssembliesVersionFile
{
    public static (List<AssemblyInfo> Assemblies, List<AssemblyFileData> FileDatas) Parse(string text, string formatErrorMessage)
    {
        var parts = text.Split(AssemblyFileData.GetSeparator(), StringSplitOptions.None);
        if (parts.Length < 2)
        {
            throw new FrameworkException(formatErrorMessage);
        }

        try
        {
            var assemblies = new List<AssemblyInfo>();
            using (var doc = JsonDocument.Parse(parts[0]))
            {
                foreach (var e in doc.RootElement.EnumerateArray())
                {
                    assemblies.Add(ReadAssemblyInfo(e));
                }
            }

            var datas = new List<AssemblyFileData>();
            using (var doc = JsonDocument.Parse(parts[1]))
            {
                foreach (var e in doc.RootElement.EnumerateArray())
                {
                    datas.Add(ReadFileData(e));
                }
            }

            foreach (var a in assemblies)
            {
                ContentPathGuard.EnsureRelativeInside(a.PathRoot, "PathRoot of assembly '" + a.Name + "'");
                ContentPathGuard.EnsureFileName(a.Name, "assembly version list entry");
            }

            return (assemblies, datas);
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException)
        {
            throw new FrameworkException("The assembly version list is not valid JSON: " + ex.Message, ex);
        }
    }

    private static AssemblyInfo ReadAssemblyInfo(JsonElement e)
    {
        var info = new AssemblyInfo(null!, null!, null!, 0, 0, 0, 0);
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "Name": info.Name = Text(p.Value); break;
                case "PathRoot": info.PathRoot = Text(p.Value); break;
                case "GroupName": info.GroupName = Text(p.Value); break;
                case "HashCode": info.HashCode = p.Value.GetInt32(); break;
                case "Length": info.Length = p.Value.GetInt64(); break;
                case "CompressedHashCode": info.CompressedHashCode = p.Value.GetInt32(); break;
                case "CompressedLength": info.CompressedLength = p.Value.GetInt64(); break;
                case "IsLoadReadOnly": info.IsLoadReadOnly = p.Value.GetBoolean(); break;
                case "RetryCount": info.RetryCount = p.Value.GetInt32(); break;
            }
        }

        return info;
    }

    private static AssemblyFileData ReadFileData(JsonElement e)
    {
        var data = new AssemblyFileData(null!, 0, 0);
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "Name": data.Name = Text(p.Value); break;
                case "StartPosition": data.StartPosition = p.Value.GetInt64(); break;
                case "EndPosition": data.EndPosition = p.Value.GetInt64(); break;
            }
        }

        return data;
    }

    private static string Text(JsonElement v) => v.ValueKind == JsonValueKind.Null ? null! : v.GetString()!;
}
