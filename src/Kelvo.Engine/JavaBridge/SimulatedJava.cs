namespace Kelvo.Engine;

/// <summary>A Java method of the simulated Android side: called with the target (null for a static call) and the converted arguments.</summary>
public delegate object? SimulatedJavaMethod(SimulatedJavaObject? target, object?[] args);

/// <summary>A class of the simulated Android side: static fields and methods, instance methods and a constructor.</summary>
public sealed class SimulatedJavaClass
{
    public SimulatedJavaClass(string name)
    {
        Name = name;
    }

    public string Name { get; }

    public Dictionary<string, object?> StaticFields { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, SimulatedJavaMethod> StaticMethods { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, SimulatedJavaMethod> Methods { get; } = new(StringComparer.Ordinal);

    /// <summary>Fills a new object from the constructor arguments; absent: the class cannot be constructed.</summary>
    public Action<SimulatedJavaObject, object?[]>? Constructor { get; set; }

    public SimulatedJavaObject NewObject() => new(this);
}

/// <summary>An object of the simulated Android side.</summary>
public sealed class SimulatedJavaObject
{
    internal SimulatedJavaObject(SimulatedJavaClass javaClass)
    {
        Class = javaClass;
    }

    public SimulatedJavaClass Class { get; }

    public Dictionary<string, object?> Fields { get; } = new(StringComparer.Ordinal);
}
