namespace Kelvo.HotUpdate;

/// <summary>Loads game-logic code assemblies from bytes into the running process.</summary>
public static partial class HotUpdateRuntime
{
}
