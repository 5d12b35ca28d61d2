namespace Main.Runtime;

/// <summary>Holds the log viewer's place in the scene.</summary>
public class LogViewerHelper : SingletonMono<LogViewerHelper>
{
    public void Init()
    {
    }
}
