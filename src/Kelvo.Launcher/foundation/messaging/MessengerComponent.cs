using Kelvo.Framework;

namespace Main.Runtime;

/// <summary>The message bus as a framework component; it has no manager until its scene object wakes.</summary>
public class MessengerComponent : FrameworkComponent
{
    private MessengerManager m_messengerManager = null!;

    protected override void Wake()
    {
        base.Wake();
        m_messengerManager = new MessengerManager();
    }

    public void RegisterEvent(uint eventName, RegistFunction pFunction) => m_messengerManager.RegisterEvent(eventName, pFunction);

    public void UnRegisterEvent(uint eventName, RegistFunction pFunction) => m_messengerManager.UnRegisterEvent(eventName, pFunction);

    public object? SendEvent(uint eventName, object? pSender = null) => m_messengerManager.SendEvent(eventName, pSender);
}
