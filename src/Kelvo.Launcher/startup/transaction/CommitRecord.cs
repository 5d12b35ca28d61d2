using System.Text.Json;
using Kelvo.Framework;

namespace Main.Runtime;

/// <summary>
/// The commit point of an update: written once every kind of a new version waits complete in its pending folder,
/// it names that version of all three kinds and the moves that put them in place. While it exists, every start
/// finishes those moves and accepts what it names before anything else; it goes once that is done.
/// </summary>
internal sealed class CommitRecord
{
    public const string FileName = "UpdateCommit.json";

    public const int CurrentFormat = 1;

    // The record carries one version record text, itself capped; anything far larger is not one of ours.
    private const long MaxLength = 64L << 20;

    private static readonly JsonSerializerOptions s_Json = new() { WriteIndented = true };

    public int Format { get; set; } = CurrentFormat;

    /// <summary>The internal resource version of the new resource list.</summary>
    public int ResourceVersion { get; set; }

    /// <summary>The version text of the new configuration version file; null without one.</summary>
    public string? ConfigVersion { get; set; }

    /// <summary>The version of the new signed assembly manifest, accepted with the moves; null when none is required.</summary>
    public long? AssembliesManifestVersion { get; set; }

    /// <summary>The resource version record ("ResourceVersion.txt" as downloaded), accepted as "LastVersionCfg".</summary>
    public string LastVersionCfg { get; set; } = string.Empty;

    /// <summary>The pending sets to move, in order; paths relative to the read-write area.</summary>
    public List<CommitMove> Moves { get; set; } = new();

    public byte[] ToBytes() => JsonSerializer.SerializeToUtf8Bytes(this, s_Json);

    /// <summary>Reads a record; throws <see cref="InvalidDataException"/> for one that is unreadable or not ours.</summary>
    public static CommitRecord Read(string path)
    {
        if (new FileInfo(path).Length > MaxLength)
        {
            throw new InvalidDataException($"The update commit record '{path}' is larger than {MaxLength} bytes.");
        }

        CommitRecord? record;
        try
        {
            record = JsonSerializer.Deserialize<CommitRecord>(File.ReadAllBytes(path));
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"The update commit record '{path}' is unreadable: {ex.Message}", ex);
        }

        if (record is null || record.Format != CurrentFormat || record.Moves is null || record.Moves.Any(m => m is null || m.Last is null))
        {
            throw new InvalidDataException($"The update commit record '{path}' is not of format {CurrentFormat}.");
        }

        return record;
    }
}

/// <summary>One pending set's move: its folder, the folder it belongs in, and the names that move last (its lists).</summary>
internal sealed class CommitMove
{
    public string From { get; set; } = string.Empty;

    /// <summary>Empty for the read-write area itself.</summary>
    public string To { get; set; } = string.Empty;

    public List<string> Last { get; set; } = new();

    /// <summary>The two folders inside <paramref name="area"/>; throws <see cref="InvalidDataException"/> for a path outside it.</summary>
    public (string From, string To) Resolve(string area)
    {
        if (Last.Any(name => string.IsNullOrEmpty(name) || name.IndexOfAny(['/', '\\']) >= 0 || name is "." or ".."))
        {
            throw new InvalidDataException($"The update commit record names a list that is not a file name: {string.Join(", ", Last)}.");
        }

        var to = To.Length == 0 ? Path.GetFullPath(area) : Inside(area, To);
        return (Inside(area, From), to);
    }

    private static string Inside(string area, string relative) =>
        SafePath.TryResolveRelativeInside(area, relative, out var full, out var error) ? full : throw new InvalidDataException(error);
}
