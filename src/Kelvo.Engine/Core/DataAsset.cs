namespace Kelvo.Engine;

/// <summary>An asset of plain data (a settings record), loaded from the application's resources as JSON.</summary>
public abstract class DataAsset : EngineObject
{
}
