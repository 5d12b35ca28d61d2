namespace Main.Runtime;

/// <summary>Where a marked field's component is sought.</summary>
public enum GetComponentFrom
{
    /// <summary>On the scene object of the behaviour that holds the field.</summary>
    Self = 0,

    /// <summary>Anywhere in the loaded scenes.</summary>
    SceneObject = 1,

    /// <summary>On the scene object whose name the attribute gives.</summary>
    TargetGameObject = 2,
}

/// <summary>Marks a behaviour's field to be filled with a component of the field's declared type at start-up.</summary>
[AttributeUsage(AttributeTargets.Field)]
public class GetComponentAttribute : Attribute
{
    public GetComponentAttribute(GetComponentFrom address = GetComponentFrom.Self, string objectName = "")
    {
        ComponentAddress = address;
        TargetName = objectName;
    }

    public GetComponentFrom ComponentAddress { get; }

    /// <summary>The scene object to search; read for <see cref="GetComponentFrom.TargetGameObject"/> only.</summary>
    public string TargetName { get; }
}

/// <summary>A handler of three values; a value of it calls each of its handlers in order.</summary>
public delegate void InjectEvent<in T, in J, in K>(T t, J j, K k);

/// <summary>Two values carried together: the behaviour whose field is filled and all behaviours of the walk.</summary>
public class MonoHolder<T, J>
{
    public T t;
    public J j;

    public MonoHolder(T t, J j)
    {
        this.t = t;
        this.j = j;
    }
}
