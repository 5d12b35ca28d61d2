namespace Main.Runtime;

/// <summary>Anything that takes part in the message bus on its own behalf.</summary>
public interface IMessenger
{
    void OnRegisterEvent();

    void OnUnRegisterEvent();

    void SendEvent(uint eventName, object? pSender = null);

    void RegisterEvent(uint eventName, RegistFunction pFunction);

    void UnRegisterEvent(uint eventName, RegistFunction pFunction);
}
