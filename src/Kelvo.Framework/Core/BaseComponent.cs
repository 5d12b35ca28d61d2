using Kelvo.Engine;

namespace Kelvo.Framework;

/// <summary>
/// The framework's base component: installs the helper plug-ins named in the scene (log, JSON), holds the
/// editor resource mode and its resource helper, and the game speed.
/// </summary>
public sealed class BaseComponent : FrameworkComponent
{
    [Serialized]
    private bool m_EditorResourceMode;

    [Serialized]
    private string m_LogHelperTypeName = string.Empty;

    [Serialized]
    private string m_JsonHelperTypeName = string.Empty;

    [Serialized]
    private string m_EditorResourceHelperTypeName = string.Empty;

    [Serialized]
    private int m_FrameRate = 60;

    private float m_GameSpeed = 1f;

    public bool EditorResourceMode
    {
        get => m_EditorResourceMode;
        set => m_EditorResourceMode = value;
    }

    /// <summary>Loads assets straight from the source folders in the editor resource mode.</summary>
    public IResourceManager? EditorResourceHelper { get; set; }

    public int FrameRate
    {
        get => m_FrameRate;
        set => Application.TargetFrameRate = m_FrameRate = value;
    }

    public float GameSpeed
    {
        get => m_GameSpeed;
        set => Time.TimeScale = m_GameSpeed = value >= 0f ? value : 0f;
    }

    public bool IsGamePaused => m_GameSpeed <= 0f;

    public bool IsNormalGameSpeed => m_GameSpeed == 1f;

    public void PauseGame() => GameSpeed = 0f;

    public void ResumeGame() => GameSpeed = 1f;

    public void ResetNormalGameSpeed() => GameSpeed = 1f;

    protected override void Wake()
    {
        base.Wake();
        var log = HelperFactory.Create<ILogHelper>(m_LogHelperTypeName);
        if (log is not null)
        {
            FrameworkLog.SetLogHelper(log);
        }

        var json = HelperFactory.Create<IJsonHelper>(m_JsonHelperTypeName);
        if (json is not null)
        {
            FrameworkJson.SetHelper(json);
        }

        EditorResourceHelper ??= HelperFactory.Create<IResourceManager>(m_EditorResourceHelperTypeName);
        Application.TargetFrameRate = m_FrameRate;
    }

    public void Shutdown(ShutdownType type) => FrameworkEntry.Shutdown(type);
}
