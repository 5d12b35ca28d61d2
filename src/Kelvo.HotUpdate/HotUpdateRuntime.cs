using System.Reflection;

namespace Kelvo.HotUpdate;

/// <summary>Loads game-logic code assemblies from bytes into the running process.</summary>
public static partial class HotUpdateRuntime
{
    private static readonly object s_Lock = new();
    private static HotUpdateLoadContext s_Context = new(0);

    // Every context made so far, oldest first: an image loaded once is answered from wherever it went.
    private static readonly List<HotUpdateLoadContext> s_Contexts = [s_Context];

    /// <summary>
    /// Loads a code assembly from its image bytes. Assemblies loaded here resolve each other by name before
    /// falling back to the application's own assemblies. Loading the same image again answers the assembly
    /// already loaded, in whichever context it went; a different image of an already loaded name goes into a fresh load context, since one
    /// context holds one assembly per name.
    /// </summary>
    public static Assembly LoadAssembly(byte[] assemblyBytes)
    {
        ArgumentNullException.ThrowIfNull(assemblyBytes);
        lock (s_Lock)
        {
            var name = AssemblyImage.ReadName(assemblyBytes) ?? throw new BadImageFormatException("The bytes are not a code assembly image.");
            for (var i = s_Contexts.Count - 1; i >= 0; i--)
            {
                if (s_Contexts[i].Find(name, assemblyBytes, out var sameImage) is { } known && sameImage)
                {
                    return known;
                }
            }

            if (s_Context.Find(name, assemblyBytes, out _) is not null)
            {
                s_Context = new HotUpdateLoadContext(s_Context.Generation + 1);
                s_Contexts.Add(s_Context);
            }

            return s_Context.LoadImage(name, assemblyBytes);
        }
    }

    /// <summary>The assemblies loaded through <see cref="LoadAssembly"/> in the current load context, in load order.</summary>
    public static IReadOnlyList<Assembly> LoadedAssemblies
    {
        get
        {
            lock (s_Lock)
            {
                return s_Context.LoadedInOrder.ToArray();
            }
        }
    }

    /// <summary>The hot-update assembly of that simple name in <paramref name="own"/>, else the newest in any context, or null.</summary>
    internal static Assembly? FindLoaded(string simpleName, HotUpdateLoadContext own)
    {
        lock (s_Lock)
        {
            if (own.TryGet(simpleName, out var mine))
            {
                return mine;
            }

            for (var i = s_Contexts.Count - 1; i >= 0; i--)
            {
                if (s_Contexts[i].TryGet(simpleName, out var assembly))
                {
                    return assembly;
                }
            }
        }

        return null;
    }

    /// <summary>The type of that full name (no namespace: just the name) in the assembly, or null.</summary>
    public static Type? FindType(Assembly assembly, string typeFullName)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        return assembly.GetType(typeFullName, throwOnError: false, ignoreCase: false);
    }

    /// <summary>The first public method of that name on the type, static or instance, or null.</summary>
    public static MethodInfo? FindPublicMethod(Type type, string methodName)
    {
        ArgumentNullException.ThrowIfNull(type);
        foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance))
        {
            if (string.Equals(m.Name, methodName, StringComparison.Ordinal))
            {
                return m;
            }
        }

        return null;
    }

    /// <summary>Invokes the method; an exception of the method itself is thrown as it is, not wrapped.</summary>
    public static object? Invoke(MethodInfo method, object? target, object?[]? arguments)
    {
        ArgumentNullException.ThrowIfNull(method);
        return method.Invoke(target, BindingFlags.DoNotWrapExceptions, binder: null, arguments, culture: null);
    }
}
