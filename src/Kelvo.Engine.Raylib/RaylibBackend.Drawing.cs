namespace Kelvo.Engine.Raylib;

public sealed partial class RaylibBackend
{
    private void InitDrawing()
    {
    }

    private void DrawFrame()
    {
    }

    private void ReleaseDrawing()
    {
    }
}
