namespace HotfixGame.Data;

/// <summary>One row of the hero table.</summary>
public sealed record HeroRow(int Id, string Name, float[] Stats);
