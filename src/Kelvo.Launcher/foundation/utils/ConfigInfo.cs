/// <summary>One configuration table file as listed in the configuration version file.</summary>
public class ConfigInfo
{
    public ConfigInfo()
    {
        IsLoadReadOnly = true;
    }

    public string Name { get; set; } = null!;

    public string NameWithoutExtension { get; set; } = null!;

    public string Extension { get; set; } = null!;

    /// <summary>The "file" attribute: the record's key.</summary>
    public string Path { get; set; } = null!;

    /// <summary>Decimal text, the file size in KiB.</summary>
    public string Size { get; set; } = null!;

    /// <summary>Signed decimal text of the data file's CRC-32.</summary>
    public string HashCode { get; set; } = null!;

    public bool IsLoadReadOnly;

    public int RetryCount { get; set; }
}
