using System.Globalization;

namespace Kelvo.Engine;

/// <summary>
/// A handle of a Java object. Arguments are converted on the way in (handles become their objects, proxies
/// pass as they are) and results on the way out (Java objects become new handles, which the caller releases).
/// Using a released handle fails.
/// </summary>
public class JavaObject : IDisposable
{
    private readonly SimulatedJavaObject? m_Object;
    private bool m_Released;

    /// <summary>Constructs a Java object of the class with the constructor arguments.</summary>
    public JavaObject(string className, params object?[] args)
    {
        var javaClass = JavaVirtualMachine.FindClass(className);
        var ctor = javaClass.Constructor ?? throw new JavaException("java.lang.NoSuchMethodError: <init> of " + className);
        var obj = javaClass.NewObject();
        ctor(obj, ConvertArgs(args));
        m_Object = obj;
        JavaClass = javaClass;
        JavaVirtualMachine.HandleMade();
    }

    internal JavaObject(SimulatedJavaObject obj)
    {
        m_Object = obj;
        JavaClass = obj.Class;
        JavaVirtualMachine.HandleMade();
    }

    private protected JavaObject(SimulatedJavaClass javaClass)
    {
        JavaClass = javaClass;
        JavaVirtualMachine.HandleMade();
    }

    internal SimulatedJavaClass JavaClass { get; }

    public bool IsReleased => m_Released;

    public string ClassName => JavaClass.Name;

    public void Call(string methodName, params object?[] args) => Invoke(methodName, isStatic: false, args);

    public T Call<T>(string methodName, params object?[] args) => ConvertResult<T>(Invoke(methodName, isStatic: false, args));

    public void CallStatic(string methodName, params object?[] args) => Invoke(methodName, isStatic: true, args);

    public T CallStatic<T>(string methodName, params object?[] args) => ConvertResult<T>(Invoke(methodName, isStatic: true, args));

    public T Get<T>(string fieldName)
    {
        var obj = Target();
        if (!obj.Fields.TryGetValue(fieldName, out var value))
        {
            throw new JavaException("java.lang.NoSuchFieldError: " + fieldName);
        }

        return ConvertResult<T>(value);
    }

    public T GetStatic<T>(string fieldName)
    {
        CheckLive();
        if (!JavaClass.StaticFields.TryGetValue(fieldName, out var value))
        {
            throw new JavaException("java.lang.NoSuchFieldError: " + fieldName);
        }

        return ConvertResult<T>(value);
    }

    /// <summary>Releases the Java reference; a second release does nothing.</summary>
    public void Dispose()
    {
        if (m_Released)
        {
            return;
        }

        m_Released = true;
        JavaVirtualMachine.HandleReleased();
        GC.SuppressFinalize(this);
    }

    private object? Invoke(string methodName, bool isStatic, object?[]? args)
    {
        CheckLive();
        var table = isStatic ? JavaClass.StaticMethods : JavaClass.Methods;
        if (!table.TryGetValue(methodName, out var method))
        {
            throw new JavaException("java.lang.NoSuchMethodError: " + methodName);
        }

        return method(isStatic ? null : Target(), ConvertArgs(args));
    }

    private SimulatedJavaObject Target()
    {
        CheckLive();
        return m_Object ?? throw new JavaException("java.lang.NullPointerException: a class handle has no instance");
    }

    private void CheckLive() => ObjectDisposedException.ThrowIf(m_Released, this);

    private static object?[] ConvertArgs(object?[]? args)
    {
        // No list and an empty list both mean a call without arguments.
        if (args is null || args.Length == 0)
        {
            return [];
        }

        var converted = new object?[args.Length];
        for (var i = 0; i < args.Length; i++)
        {
            converted[i] = args[i] switch
            {
                JavaObject { m_Object: { } o } => o,
                JavaObject h => h.JavaClass,
                var other => other,
            };
        }

        return converted;
    }

    private static T ConvertResult<T>(object? value)
    {
        if (value is null)
        {
            return default!;
        }

        if (value is SimulatedJavaObject obj)
        {
            if (typeof(T).IsAssignableFrom(typeof(JavaObject)))
            {
                return (T)(object)new JavaObject(obj);
            }

            throw new JavaException($"java.lang.ClassCastException: {obj.Class.Name} cannot be read as {typeof(T).Name}");
        }

        if (value is T t)
        {
            return t;
        }

        try
        {
            return (T)Convert.ChangeType(value, typeof(T), CultureInfo.InvariantCulture);
        }
        catch (Exception ex) when (ex is InvalidCastException or FormatException or OverflowException)
        {
            throw new JavaException($"java.lang.ClassCastException: {value.GetType().Name} cannot be read as {typeof(T).Name}");
        }
    }
}

/// <summary>A handle of a Java class, found by its fully qualified name; static calls and fields only.</summary>
public sealed class JavaClass : JavaObject
{
    public JavaClass(string className)
        : base(JavaVirtualMachine.FindClass(className))
    {
    }
}

/// <summary>A Java interface implemented on this side: the Java caller's calls arrive at <see cref="Invoke"/>.</summary>
public abstract class JavaProxy
{
    protected JavaProxy(string javaInterface)
    {
        JavaInterface = javaInterface;
    }

    /// <summary>Fully qualified name of the Java interface.</summary>
    public string JavaInterface { get; }

    public abstract object? Invoke(string methodName, object?[] args);
}

/// <summary>A <c>java.lang.Runnable</c> whose <c>run</c> calls the action.</summary>
public sealed class JavaRunnable : JavaProxy
{
    private readonly Action m_Action;

    public JavaRunnable(Action action)
        : base("java.lang.Runnable")
    {
        m_Action = action ?? throw new ArgumentNullException(nameof(action));
    }

    public override object? Invoke(string methodName, object?[] args)
    {
        if (methodName != "run")
        {
            throw new JavaException("java.lang.NoSuchMethodError: " + methodName);
        }

        m_Action();
        return null;
    }
}
