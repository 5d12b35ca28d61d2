using Raylib_cs;

namespace Kelvo.Engine.Raylib;

internal static class RaylibLog
{
    /// <summary>The library's own notes go to the console only from warnings up.</summary>
    public static void Quiet() => Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
}
