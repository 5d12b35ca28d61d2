using Kelvo.Engine;

namespace Main.Runtime;

/// <summary>Left Control + G toggles the game speed between 1 and 5.</summary>
public class EditorHelper : Behaviour
{
    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.G) && Input.GetKey(KeyCode.LeftControl))
        {
            SwitchAddSpeed();
        }
    }

    public void SwitchAddSpeed()
    {
        var baseComponent = GameEntryMain.Base;
        baseComponent.GameSpeed = Approximately(baseComponent.GameSpeed, 1f) ? 5f : 1f;
    }

    // The engine's float equality: equal within a small relative tolerance.
    private static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8);
}
