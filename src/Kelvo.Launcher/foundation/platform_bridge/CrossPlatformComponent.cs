using Kelvo.Framework;

namespace Main.Runtime;

/// <summary>
/// The native-platform bridge. Native code addresses this component's scene object by name and calls
/// <c>NativeCallEngine</c> with a text, which is raised on the message bus; requests towards the platform go
/// to the platform manager.
/// </summary>
public class CrossPlatformComponent : FrameworkComponent
{
    private ICrossPlatformManager m_CrossPlatformManager = null!;

    protected override void Wake()
    {
        base.Wake();
        m_CrossPlatformManager = new CrossPlatformManagerAndroid();
    }

    public void OpenCamera() => m_CrossPlatformManager.handelCamera();

    private void NativeCallEngine(string message)
    {
        Logger.Debug(message);
        GameEntryMain.Messenger.SendEvent(EventNameMain.EVENT_NATIVE_CALL_ENGINE, message);
    }
}
