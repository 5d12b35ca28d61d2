namespace Main.Runtime;

/// <summary>Holds the sprite atlases' place in the scene.</summary>
public class SpriteAtlasHelper : SingletonMono<SpriteAtlasHelper>
{
}
