using System.Numerics;
using Kelvo.Engine;

namespace Kelvo.TestSupport;

/// <summary>Simulated pointers for engine tests: each call sets the pointer state and runs one frame.</summary>
public static class PointerInput
{
    /// <summary>Centre of a UI element in screen pixels.</summary>
    public static Vector2 CenterOf(Component widget) =>
        UIRuntime.GetScreenCenter(widget.SceneObject.RectTransform ?? throw new ArgumentException("Not a UI element.", nameof(widget)));

    /// <summary>Holds the pointer (or moves it while held) at a screen position for one frame.</summary>
    public static void Down(this EngineFixture engine, Vector2 at, int pointerId = -1, double seconds = 1.0 / 60)
    {
        Input.SetPointers([new PointerState(pointerId, at, true)]);
        engine.Step(seconds);
    }

    /// <summary>Releases the pointer at a screen position for one frame (a touch is lifted).</summary>
    public static void Up(this EngineFixture engine, Vector2 at, int pointerId = -1, double seconds = 1.0 / 60)
    {
        Input.SetPointers(pointerId < 0 ? [new PointerState(pointerId, at, false)] : []);
        engine.Step(seconds);
    }

    /// <summary>Down and up on the element's centre, one frame each.</summary>
    public static void Click(this EngineFixture engine, Component widget, int pointerId = -1, double seconds = 1.0 / 60)
    {
        var at = CenterOf(widget);
        engine.Down(at, pointerId, seconds);
        engine.Up(at, pointerId, seconds);
    }
}
