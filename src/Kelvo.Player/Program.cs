namespace Kelvo.Player;

/// <summary>The player: reads its command line, then runs the launcher scene.</summary>
public static class Program
{
    public static int Main(string[] args) => PlayerCommandLine.Build(PlayerRun.Run).Parse(args).Invoke();
}
