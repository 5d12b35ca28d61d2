using System.Reflection;

namespace Kelvo.Engine;

public enum StartupHookPoint
{
    /// <summary>Once per run, just before the first scene loads.</summary>
    BeforeFirstSceneLoad,

    /// <summary>Once per run, right after the first scene has loaded and its objects have woken.</summary>
    AfterFirstSceneLoad,
}

/// <summary>Marks a static method without parameters (public or not) that the engine runs at a start-up point.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false)]
public sealed class StartupHookAttribute : Attribute
{
    public StartupHookAttribute(StartupHookPoint point)
    {
        Point = point;
    }

    public StartupHookPoint Point { get; }
}

/// <summary>Finds and runs the start-up hooks of every assembly that builds on the engine; a failure is logged.</summary>
internal static class StartupHooks
{
    private static readonly Dictionary<Assembly, (MethodInfo Method, StartupHookPoint Point)[]> s_ByAssembly = new();

    internal static void Run(StartupHookPoint point)
    {
        foreach (var asm in EngineAssemblies())
        {
            foreach (var (method, at) in HooksOf(asm))
            {
                if (at != point)
                {
                    continue;
                }

                // A failing hook ends its own work only; the scene still loads.
                try
                {
                    method.Invoke(null, BindingFlags.DoNotWrapExceptions, null, null, null);
                }
                catch (Exception ex)
                {
                    EngineLog.LogException(ex);
                }
            }
        }
    }

    private static IEnumerable<Assembly> EngineAssemblies()
    {
        LoadReferencesOfEntry();
        var engine = typeof(StartupHooks).Assembly;
        var engineName = engine.GetName().Name;
        return AppDomain.CurrentDomain.GetAssemblies()
            .Where(a => !a.IsDynamic && (a == engine || a.GetReferencedAssemblies().Any(r => r.Name == engineName)))
            .OrderBy(a => a.FullName, StringComparer.Ordinal);
    }

    // A program's own references load lazily, so hooks of a library that nothing has touched yet would be missed.
    private static void LoadReferencesOfEntry()
    {
        var entry = Assembly.GetEntryAssembly();
        if (entry is null)
        {
            return;
        }

        foreach (var name in entry.GetReferencedAssemblies())
        {
            try
            {
                Assembly.Load(name);
            }
            catch (Exception ex) when (ex is FileNotFoundException or FileLoadException or BadImageFormatException)
            {
            }
        }
    }

    private static (MethodInfo, StartupHookPoint)[] HooksOf(Assembly asm)
    {
        lock (s_ByAssembly)
        {
            if (s_ByAssembly.TryGetValue(asm, out var known))
            {
                return known;
            }

            Type?[] types;
            try
            {
                types = asm.GetTypes();
            }
            catch (ReflectionTypeLoadException ex)
            {
                types = ex.Types;
            }

            const BindingFlags flags = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            var found = new List<(MethodInfo, StartupHookPoint)>();
            foreach (var type in types)
            {
                if (type is null || type.ContainsGenericParameters)
                {
                    continue;
                }

                foreach (var method in type.GetMethods(flags))
                {
                    var hook = method.GetCustomAttribute<StartupHookAttribute>();
                    if (hook is not null && method.GetParameters().Length == 0)
                    {
                        found.Add((method, hook.Point));
                    }
                }
            }

            known = found.ToArray();
            s_ByAssembly[asm] = known;
            return known;
        }
    }
}
