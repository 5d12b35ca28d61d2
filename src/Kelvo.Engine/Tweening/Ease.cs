namespace Kelvo.Engine;

/// <summary>Easing curves: how a tween's progress follows its time fraction.</summary>
public enum Ease
{
    /// <summary>The library's default curve: quadratic ease-out.</summary>
    Default,
    Linear,
    OutQuad,
    OutCubic,
}

public static class Easing
{
    /// <summary>Progress at time fraction <paramref name="t"/> (0 to 1); 0 and 1 map to themselves exactly.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        if (t <= 0)
        {
            return 0;
        }

        if (t >= 1)
        {
            return 1;
        }

        switch (ease)
        {
            case Ease.Linear:
                return t;
            case Ease.OutCubic:
                var u = 1 - t;
                return 1 - u * u * u;
            default:
                return t * (2 - t);
        }
    }
}
