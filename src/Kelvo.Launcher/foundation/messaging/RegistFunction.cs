namespace Main.Runtime;

/// <summary>A message-bus handler: called with the sender of the event.</summary>
public delegate void RegistFunction(object? pSender);
