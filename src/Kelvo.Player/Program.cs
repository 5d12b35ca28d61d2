using Kelvo.Tools;

namespace Kelvo.Player;

/// <summary>The player: reads its command line, then runs the launcher scene.</summary>
public static class Program
{
    public const string Name = "Kelvo.Player";

    public static int Main(string[] args) => ToolCommandLine.Run(Name, PlayerCommandLine.Build(PlayerRun.Run), args);
}
