using Kelvo.Engine;

namespace Main.Runtime;

/// <summary>The iOS platform manager: forwards to the native function that the iOS host supplies.</summary>
public class CrossPlatformManagerIOS : ICrossPlatformManager
{
    private sealed class HostFields
    {
        public Action? HandelCamera;
    }

    private static readonly HostLocal<HostFields> s_Host = new(() => new HostFields());

    private static HostFields Host => s_Host.Value;

    /// <summary>
    /// The host's native <c>HandelCamera</c>; the host installs it at start. Until then a call fails, as an
    /// unresolved native entry would.
    /// </summary>
    public static Action? HandelCamera
    {
        get => Host.HandelCamera;
        set => Host.HandelCamera = value;
    }

    public void handelCamera()
    {
        var native = HandelCamera ?? throw new EntryPointNotFoundException("The iOS host supplies no native function 'HandelCamera'.");
        native();
    }
}
