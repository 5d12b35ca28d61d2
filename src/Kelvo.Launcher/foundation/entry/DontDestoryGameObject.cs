using Kelvo.Engine;

/// <summary>Marks its scene object to survive scene loads when it wakes.</summary>
public class DontDestoryGameObject : Behaviour
{
    protected override void Wake()
    {
        SceneObject.SurviveSceneLoad(SceneObject);
    }
}
