namespace Main.Runtime;

/// <summary>What the bridge asks of the device's platform.</summary>
public interface ICrossPlatformManager
{
    void handelCamera();
}
