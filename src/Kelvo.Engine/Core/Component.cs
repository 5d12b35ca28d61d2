/*
 * Ties a component to its owning scene object and forwards name, transform and lookups to that
 * owner. Attach has to run first: until then the owner is null, and whatever goes through
 * SceneObject throws.
 */
namespace Kelvo.Engine;

/// <summary>A piece attached to a scene object.</summary>
public abstract class Component : EngineObject
{
    private SceneObject? m_SceneObject;

    /// <summary>
    /// Removal does not clear the owner, so a destroyed component can still reach its object.
    /// </summary>
    public SceneObject SceneObject => m_SceneObject ?? throw new InvalidOperationException("Component is not attached.");

    public Transform Transform => SceneObject.Transform;

    public override string Name
    {
        get => m_SceneObject?.Name ?? string.Empty;
        // Renames the owning object itself; with no owner the value is dropped.
        set
        {
            if (m_SceneObject is not null)
            {
                m_SceneObject.Name = value;
            }
        }
    }

    internal void Attach(SceneObject owner) => m_SceneObject = owner;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public Component? GetComponent(Type type) => SceneObject.GetComponent(type);

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Called once when the component is removed or its object is destroyed.</summary>
    internal virtual void OnRemoved()
    {
    }
}
