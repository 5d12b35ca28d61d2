using System.Runtime.CompilerServices;
using Kelvo.Engine;

namespace Main.Runtime;

/// <summary>The iOS platform manager: forwards to the native function that the iOS host supplies.</summary>
public class CrossPlatformManagerIOS : ICrossPlatformManager
{
    /// <summary>
    /// The host's native <c>HandelCamera</c>; the host installs it at start. Until then a call fails, as an
    /// unresolved native entry would.
    /// </summary>
    // Supplied by the host application of each run (engine host).
    private static readonly HostLocal<StrongBox<Action?>> s_HandelCamera = new(() => new StrongBox<Action?>());

    public static Action? HandelCamera
    {
        get => s_HandelCamera.Value.Value;
        set => s_HandelCamera.Value.Value = value;
    }

    public void handelCamera()
    {
        var native = HandelCamera ?? throw new EntryPointNotFoundException("The iOS host supplies no native function 'HandelCamera'.");
        native();
    }
}
