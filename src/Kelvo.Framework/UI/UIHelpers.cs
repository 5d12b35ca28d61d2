using Kelvo.Engine;

namespace Kelvo.Framework;

/// <summary>Plug-in that turns form templates into form instances and back.</summary>
public abstract class UIFormHelperBase : Behaviour
{
    /// <summary>A new instance of the form template asset.</summary>
    public abstract object? InstantiateUIForm(object uiFormAsset);

    /// <summary>Places the instance in its group and returns its framework form record.</summary>
    public abstract UIForm? CreateUIForm(object uiFormInstance, UIGroup uiGroup, object? userData);

    /// <summary>Lets go of the template asset and destroys the instance.</summary>
    public abstract void ReleaseUIForm(object? uiFormAsset, object? uiFormInstance);
}

/// <summary>Plug-in behind one UI group: its scene object parents the group's forms.</summary>
public abstract class UIGroupHelperBase : Behaviour
{
    public abstract void SetDepth(int depth);
}

/// <summary>The framework's own form helper: clones scene templates and parents them under the group.</summary>
public sealed class DefaultUIFormHelper : UIFormHelperBase
{
    public override object? InstantiateUIForm(object uiFormAsset) => (uiFormAsset as SceneTemplate)?.Instantiate();

    public override UIForm? CreateUIForm(object uiFormInstance, UIGroup uiGroup, object? userData)
    {
        if (uiFormInstance is not SceneObject so)
        {
            FrameworkLog.Error("UI form instance is invalid.");
            return null;
        }

        so.Transform.SetParent(uiGroup.Helper.Transform);
        so.Transform.LocalScale = System.Numerics.Vector3.One;
        return so.GetComponent<UIForm>() ?? so.AddComponent<UIForm>();
    }

    public override void ReleaseUIForm(object? uiFormAsset, object? uiFormInstance)
    {
        if (uiFormAsset is not null)
        {
            FrameworkEntry.GetComponent<UIComponent>()?.AssetLoader.UnloadAsset(uiFormAsset);
        }

        Destroy(uiFormInstance as EngineObject);
    }
}

/// <summary>The framework's own group helper: a plain parent object; depth does not change its drawing.</summary>
public sealed class DefaultUIGroupHelper : UIGroupHelperBase
{
    public int Depth { get; private set; }

    public override void SetDepth(int depth) => Depth = depth;
}
