namespace Main.Runtime;

/// <summary>The system's message-bus event ids; further ids belong to the game logic.</summary>
public static class EventNameMain
{
    /// <summary>A message from native code; the sender is the message text.</summary>
    public const uint EVENT_NATIVE_CALL_ENGINE = 0x10000;
}
