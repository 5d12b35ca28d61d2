using System.Reflection;
using Kelvo.Engine;

namespace Main.Runtime;

/// <summary>
/// Fills the fields marked with <see cref="GetComponentAttribute"/> of every active behaviour: once before the
/// first scene loads and once after it has loaded. Each marked field goes to the handlers of the two hooks; the
/// system installs one in each, and more may be combined in.
/// </summary>
public static class GetComponentInjection
{
    private sealed class HostFields
    {
        public InjectEvent<GetComponentAttribute, FieldInfo, Behaviour>? SingleObjectClassifier;
        public InjectEvent<GetComponentAttribute, FieldInfo, MonoHolder<Behaviour, Behaviour[]>>? MultipleObjectClassifier;
    }

    private static readonly HostLocal<HostFields> s_Host = new(() => new HostFields());

    private static HostFields Host => s_Host.Value;

    public static InjectEvent<GetComponentAttribute, FieldInfo, Behaviour>? SingleObjectClassifier
    {
        get => Host.SingleObjectClassifier;
        set => Host.SingleObjectClassifier = value;
    }

    public static InjectEvent<GetComponentAttribute, FieldInfo, MonoHolder<Behaviour, Behaviour[]>>? MultipleObjectClassifier
    {
        get => Host.MultipleObjectClassifier;
        set => Host.MultipleObjectClassifier = value;
    }

    [StartupHook(StartupHookPoint.BeforeFirstSceneLoad)]
    private static void InjectScriptReferences()
    {
        SingleObjectClassifier += InjectSingleObject;
        Inject();
    }

    [StartupHook(StartupHookPoint.AfterFirstSceneLoad)]
    private static void InjectGameObjectReferences()
    {
        MultipleObjectClassifier += InjectMultipleObject;
        Inject();
    }

    private static void Inject()
    {
        var behaviours = SceneObject.FindAllOfType<Behaviour>();
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var behaviour in behaviours)
        {
            foreach (var field in behaviour.GetType().GetFields(flags))
            {
                if (!field.IsDefined(typeof(GetComponentAttribute), inherit: false))
                {
                    continue;
                }

                var attribute = field.GetCustomAttribute<GetComponentAttribute>(inherit: false)!;
                SingleObjectClassifier?.Invoke(attribute, field, behaviour);
                MultipleObjectClassifier?.Invoke(attribute, field, new MonoHolder<Behaviour, Behaviour[]>(behaviour, behaviours));
            }
        }
    }

    private static void InjectSingleObject(GetComponentAttribute attribute, FieldInfo field, Behaviour behaviour)
    {
        Component? value;
        switch (attribute.ComponentAddress)
        {
            case GetComponentFrom.SceneObject:
                value = FindFirstOfType(field.FieldType);
                break;
            case GetComponentFrom.Self:
                value = behaviour.GetComponent(field.FieldType);
                break;
            default:
                return;
        }

        field.SetValue(behaviour, value);
    }

    private static void InjectMultipleObject(GetComponentAttribute attribute, FieldInfo field, MonoHolder<Behaviour, Behaviour[]> holder)
    {
        if (attribute.ComponentAddress != GetComponentFrom.TargetGameObject)
        {
            return;
        }

        // A name that no active scene object has leaves the field as it is.
        var target = SceneObject.Find(attribute.TargetName);
        if (target is null)
        {
            return;
        }

        field.SetValue(holder.t, target.GetComponent(field.FieldType));
    }

    // The engine's first-object-of-type search, for a type known only at run time.
    private static Component? FindFirstOfType(Type type)
    {
        foreach (var so in SceneRegistry.AllObjects())
        {
            if (so.ActiveInHierarchy && so.GetComponent(type) is { } found)
            {
                return found;
            }
        }

        return null;
    }
}
