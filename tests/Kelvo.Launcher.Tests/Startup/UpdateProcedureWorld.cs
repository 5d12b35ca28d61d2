using Kelvo.Engine;
using Kelvo.Framework;
using Kelvo.TestSupport;
using Main.Runtime;
using Main.Runtime.Procedure;

namespace Kelvo.Launcher.Tests.Startup;

/// <summary>
/// The update procedure alone: a headless engine with the framework components it reaches, no views and no
/// server. The package holds no base resource group, so the resource check never completes and the procedure
/// stays in its checking step while a test feeds it progress events and reads its progress lines. Frames take
/// 0 s until the test moves the engine time.
/// </summary>
public sealed class UpdateProcedureWorld : IDisposable
{
    private static readonly string[] s_ProgressLines = ["Update '", "Update resource '", "剩余时间 "];

    private readonly CapturingLogHelper m_Log = new();
    private readonly ProcedureComponent m_Procedure;

    /// <summary>Where <see cref="Leave"/> changes to.</summary>
    public sealed class Elsewhere : FrameworkProcedure
    {
    }

    public UpdateProcedureWorld()
    {
        Engine = new EngineFixture();
        Engine.InstallDefaultSettings();
        FrameworkLog.SetLogHelper(m_Log);
        FrameworkLog.MinimumLevel = FrameworkLogLevel.Info;

        var framework = new SceneObject("Framework");
        framework.AddComponent<BaseComponent>();
        framework.AddComponent<EventComponent>();
        framework.AddComponent<SettingComponent>();
        framework.AddComponent<ResourceComponent>();
        framework.AddComponent<DownloadComponent>();
        framework.AddComponent<AssembliesComponent>();
        framework.AddComponent<ConfigTableComponent>();
        m_Procedure = framework.AddComponent<ProcedureComponent>();
        m_Procedure.Configure([typeof(ProcedureUpdateResources).FullName!, typeof(Elsewhere).FullName!], typeof(ProcedureUpdateResources).FullName!);

        // The resource check answers from a worker thread; what it logs belongs to the set-up.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!m_Log.Messages.Contains("has no resource group 'BaseAssets',"))
        {
            if (watch.ElapsedMilliseconds > 20_000)
            {
                throw new Xunit.Sdk.XunitException("The resource check did not answer: " + string.Join(" | ", m_Log.Messages));
            }

            Engine.Step(0);
            Thread.Sleep(1);
        }

        Assert.IsType<ProcedureUpdateResources>(m_Procedure.CurrentProcedure);
        m_Log.Lines.Clear();
    }

    public EngineFixture Engine { get; }

    /// <summary>
    /// The procedure's progress lines since the set-up, with their level. Left out: what the managers log about
    /// the same download events, and the missing root view that each refresh and dialog reports here.
    /// </summary>
    public IReadOnlyList<(FrameworkLogLevel Level, string Text)> Lines =>
        m_Log.Lines.Where(l => s_ProgressLines.Any(p => l.Text.StartsWith(p, StringComparison.Ordinal))).ToArray();

    public IReadOnlyList<string> Messages => Lines.Select(l => l.Text).ToArray();

    /// <summary>Leaves the update procedure as a change of state does.</summary>
    public void Leave() => m_Procedure.Owner!.ChangeState(typeof(Elsewhere));

    public void Fire(GameEventArgs e) => GameEntryMain.Event.FireNow(null, e);

    // The table and assembly managers hear the same download events. With no retries left they give up on the
    // first arrival they can not read, or failure, instead of downloading again, and from then on ignore them.
    public static ConfigInfo Config(string name) => new() { Name = name, RetryCount = 3 };

    public static AssemblyInfo Assembly(string name) => new(name, "", "BaseAssets", 0, 0, 0, 0) { RetryCount = 3 };

    public static GameEventArgs ResourceStart(string name) => Resource<ResourceUpdateStartEventArgs>(name);

    public static GameEventArgs ResourceChanged(string name, long currentLength)
    {
        var e = Resource<ResourceUpdateChangedEventArgs>(name);
        e.CurrentLength = currentLength;
        return e;
    }

    public static GameEventArgs ResourceSuccess(string name, long compressedLength)
    {
        var e = Resource<ResourceUpdateSuccessEventArgs>(name);
        e.CompressedLength = compressedLength;
        return e;
    }

    public static GameEventArgs ResourceFailure(string name, string uri, string error, int retryCount, int totalRetryCount)
    {
        var e = ReferencePool.Acquire<ResourceUpdateFailureEventArgs>();
        e.Name = name;
        e.DownloadUri = uri;
        e.ErrorMessage = error;
        e.RetryCount = retryCount;
        e.TotalRetryCount = totalRetryCount;
        return e;
    }

    public static GameEventArgs DownloadStart(object? userData) => Download<DownloadStartEventArgs>(userData, 0);

    public static GameEventArgs DownloadUpdate(object? userData, long currentLength) => Download<DownloadUpdateEventArgs>(userData, currentLength);

    public static GameEventArgs DownloadSuccess(object? userData, long currentLength) => Download<DownloadSuccessEventArgs>(userData, currentLength);

    public static GameEventArgs DownloadFailure(object? userData, string error)
    {
        var e = ReferencePool.Acquire<DownloadFailureEventArgs>();
        e.DownloadPath = AbsentPath;
        e.UserData = userData;
        e.ErrorMessage = error;
        return e;
    }

    private static string AbsentPath => Path.Combine(Path.GetTempPath(), "kelvo-no-such-download");

    private static T Resource<T>(string name) where T : ResourceUpdateEventArgs<T>, new()
    {
        var e = ReferencePool.Acquire<T>();
        e.Name = name;
        return e;
    }

    private static T Download<T>(object? userData, long currentLength) where T : DownloadEventArgs<T>, new()
    {
        var e = ReferencePool.Acquire<T>();
        e.DownloadPath = AbsentPath;
        e.UserData = userData;
        e.CurrentLength = currentLength;
        return e;
    }

    public void Dispose() => Engine.Dispose();
}
