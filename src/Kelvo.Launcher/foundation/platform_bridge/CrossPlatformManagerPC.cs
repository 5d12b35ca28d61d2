namespace Main.Runtime;

/// <summary>The desktop platform manager: desktops have no native camera request.</summary>
public class CrossPlatformManagerPC : ICrossPlatformManager
{
    public void handelCamera()
    {
    }
}
