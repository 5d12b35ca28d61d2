namespace HotfixGame.Data;

/// <summary>Message-bus event ids of the game (the launcher's own ids start at 65536).</summary>
public static class GameEventId
{
    /// <summary>Sent with the <see cref="HeroRow"/> that became current.</summary>
    public const uint HeroSelected = 1001;
}
