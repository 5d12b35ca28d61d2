namespace Main.Runtime;

/// <summary>Entries that native callers reach with an argument list.</summary>
public static class CrossPlatformRoute
{
    public static void openMapFromNative(object[]? objects)
    {
        if (objects is { Length: > 0 } && objects[0] is string path)
        {
            Logger.Info("Native method called, opening map from path: " + path);
        }
    }
}
