using System.Reflection;

namespace Kelvo.Engine;

/// <summary>
/// Text messages from native code to a scene object, addressed by the object's name and a method name. They
/// may be sent from any thread and are delivered on the main thread at the start of the next frame, to the
/// first behaviour of the object that has an instance method of that name taking one text (public or not).
/// A message whose object or method is missing is dropped with a console warning, as the native side cannot
/// be answered.
/// </summary>
public static class NativeMessages
{
    public static void Send(string objectName, string methodName, string message)
    {
        ArgumentNullException.ThrowIfNull(objectName);
        ArgumentNullException.ThrowIfNull(methodName);
        MainThreadQueue.Post(() => Deliver(objectName, methodName, message));
    }

    private static void Deliver(string objectName, string methodName, string message)
    {
        var target = SceneObject.Find(objectName);
        if (target is null)
        {
            EngineLog.LogWarning($"Native message to '{objectName}.{methodName}' dropped: no active object of that name.");
            return;
        }

        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var c in target.Components)
        {
            if (c is not Behaviour b || b.IsDestroyed)
            {
                continue;
            }

            for (var t = b.GetType(); t is not null && t != typeof(Behaviour); t = t.BaseType)
            {
                var method = t.GetMethod(methodName, flags | BindingFlags.DeclaredOnly, [typeof(string)]);
                if (method is not null)
                {
                    method.Invoke(b, BindingFlags.DoNotWrapExceptions, null, [message], null);
                    return;
                }
            }
        }

        EngineLog.LogWarning($"Native message to '{objectName}.{methodName}' dropped: no behaviour has that method.");
    }
}
