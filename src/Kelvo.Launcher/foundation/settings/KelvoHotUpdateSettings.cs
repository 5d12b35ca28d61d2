using System.Text.Json.Serialization;
using Kelvo.Engine;

/// <summary>Which code assemblies exist, in which asset group, under which names and folders.</summary>
public class KelvoHotUpdateSettings : DataAsset
{
    internal const string BuildDataFolderName = "HotUpdateData";

    [JsonInclude]
    private bool m_Enable;

    [JsonInclude]
    private bool m_UseMirrorSource = true;

    public List<HotUpdateAssemblie> HotUpdateAssemblies = new();
    public List<string> AOTMetaAssemblies = new();
    public string? CompressionHelperTypeName;
    public string LogicMainDllName = "HotfixFramework.Runtime.dll";
    public string AssemblyAssetExtension = ".bytes";
    public string HotUpdateDataPath = BuildDataFolderName;
    public string HotUpdateAssemblyPath = "Assemblies";
    public string AssembliesVersionTextFileName = "AssembliesVersion.dat";
    public string HotUpdateIosBuildPath = BuildDataFolderName + "/iOSBuild";
    public string HotUpdateIosXCodePath = string.Empty;

    /// <summary>Base64 of the ECDSA P-256 public key (SubjectPublicKeyInfo) that signs the assembly manifest; empty = none configured.</summary>
    public string ManifestPublicKey = string.Empty;

    /// <summary>Whether assemblies may load without a valid signed manifest (development only).</summary>
    public bool AllowUnsignedAssemblies;

    [JsonIgnore]
    public bool Enable
    {
        get => m_Enable;
        set => m_Enable = value;
    }

    [JsonIgnore]
    public bool UseMirrorSource
    {
        get => m_UseMirrorSource;
        set => m_UseMirrorSource = value;
    }
}
