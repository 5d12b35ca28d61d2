/*
 * Classifies a type by its base types and interfaces. The tests overlap: int[] passes as array,
 * list and enumerable, so a caller that branches on them, as Logger.DebugArray does, depends on
 * their order.
 */
using System.Collections;

/// <summary>Type tests behind the logger's collection dump.</summary>
public static class TypeUtils
{
    public static bool IsArray(Type type) => typeof(Array).IsAssignableFrom(type);

    public static bool IsList(Type type) =>
        typeof(IList).IsAssignableFrom(type) || ImplementsGeneric(type, typeof(IList<>));

    public static bool IsDictionary(Type type) =>
        typeof(IDictionary).IsAssignableFrom(type) || ImplementsGeneric(type, typeof(IDictionary<,>));

    public static bool IsEnumerable(Type type) =>
        type.IsArray || typeof(IEnumerable).IsAssignableFrom(type) || ImplementsGeneric(type, typeof(IEnumerable<>));

    /// <summary>
    /// GetInterfaces leaves out the type itself, so List&lt;int&gt; matches IList&lt;&gt; but the
    /// interface IList&lt;int&gt; does not.
    /// </summary>
    private static bool ImplementsGeneric(Type type, Type genericDefinition)
    {
        foreach (var i in type.GetInterfaces())
        {
            if (i.IsGenericType && i.GetGenericTypeDefinition() == genericDefinition)
            {
                return true;
            }
        }

        return false;
    }
}
