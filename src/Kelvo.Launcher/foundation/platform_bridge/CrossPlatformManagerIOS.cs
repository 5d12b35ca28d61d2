namespace Main.Runtime;

/// <summary>The iOS platform manager: forwards to the native function that the iOS host supplies.</summary>
public class CrossPlatformManagerIOS : ICrossPlatformManager
{
    /// <summary>
    /// The host's native <c>HandelCamera</c>; the host installs it at start. Until then a call fails, as an
    /// unresolved native entry would.
    /// </summary>
    public static Action? HandelCamera { get; set; }

    public void handelCamera()
    {
        var native = HandelCamera ?? throw new EntryPointNotFoundException("The iOS host supplies no native function 'HandelCamera'.");
        native();
    }
}
