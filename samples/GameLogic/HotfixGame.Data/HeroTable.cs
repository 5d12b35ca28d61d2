using System.Text.Json;

namespace HotfixGame.Data;

/// <summary>One row of the hero table: its stats are fractions of the maximum, one per radar axis.</summary>
public sealed record HeroRow(int Id, string Name, int PortraitAssetId, float[] Stats);

/// <summary>The hero configuration table ("Heroes.json"), downloaded by the launcher.</summary>
public sealed class HeroTable
{
    public const string FileName = "Heroes.json";

    /// <summary>Names of the radar axes, in the order of <see cref="HeroRow.Stats"/>.</summary>
    public static readonly string[] StatNames = ["力量", "敏捷", "智力", "耐力", "幸运"];

    private static readonly JsonSerializerOptions s_Options = new() { PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip };

    private HeroTable(IReadOnlyList<HeroRow> rows) => Rows = rows;

    public IReadOnlyList<HeroRow> Rows { get; }

    /// <summary>Parses the table; rows with a wrong stat count are dropped rather than drawn wrong.</summary>
    public static HeroTable Parse(string json)
    {
        var rows = JsonSerializer.Deserialize<List<HeroRow>>(json, s_Options) ?? [];
        return new HeroTable(rows.Where(r => r.Stats is { Length: var n } && n == StatNames.Length).ToList());
    }
}
