using Kelvo.Engine;
using Main.Runtime;
using Main.Runtime.Procedure;

namespace Kelvo.Launcher.Tests.Startup;

/// <summary>The whole procedure chain in the real launcher scene, headless on the manual clock, against a loopback server.</summary>
public sealed class ProcedureChainTests : IDisposable
{
    private readonly StartupWorld m_World = new();

    public void Dispose() => m_World.Dispose();

    private const string Pre = "PreLastVersionCfg";
    private const string Last = "LastVersionCfg";

    private int Requests(string relative) => m_World.Server.Requests.Count(StartupWorld.ServerPath(relative));

    private long ServerDownloadSize()
    {
        var stored = m_World.Content.BuildStored().Sum(s => (long)s.Bytes.Length);
        var configs = m_World.Content.Configs.Sum(c => Math.Max(1, (c.Bytes.Length + 1023) / 1024) * 1024L);
        var resources = m_World.Content.ResourceFiles.Sum(r => (long)Kelvo.Framework.Utility.Compression.Compress(r.Bytes).Length);
        return stored + configs + resources;
    }

    [Fact]
    public void Updatable_road_prompts_downloads_accepts_the_record_and_hands_off_in_settings_order_every_frame()
    {
        var record = m_World.Content.WriteServer(m_World.PlatformFolder);
        m_World.LoadLauncher();
        Assert.True(m_World.Pump(() => LauncherRun.Dialog is not null));

        Assert.Equal(LogType.Error, EngineLog.FilterLevel);
        Assert.IsType<ProcedureUpdateResources>(LauncherRun.Current);
        Assert.Equal("提示", LauncherRun.DialogTitle);
        Assert.Equal("更新文件大小" + FileUtils.GetLengthString(ServerDownloadSize()) + "，建议你在WIFI环境下进行下载，是否现在更新？", LauncherRun.DialogMessage);
        Assert.Equal(["确定", "取消"], LauncherRun.DialogButtons());
        Assert.Equal(record, LauncherRun.Setting(Pre));
        Assert.Equal(string.Empty, LauncherRun.Setting(Last));

        m_World.Press(confirm: true);
        Assert.True(m_World.Pump(() => m_World.EntryCalls() > 0));
        Assert.IsType<ProcedureLoadAssembly>(LauncherRun.Current);
        Assert.Equal(record, LauncherRun.Setting(Last));
        Assert.EndsWith("/" + FileUtils.GetByteLengthString(ServerDownloadSize()) + "  当前下载速度每秒" + LauncherRun.LoadingTips.Split("每秒")[1], LauncherRun.LoadingTips);

        var handed = m_World.HandedOver();
        Assert.Equal(["HotfixExtra", "HotfixFramework.Runtime"], handed.Select(a => a.GetName().Name));
        Assert.Single(m_World.EntryArguments()!);

        // The entry does not change the procedure here, so it is called again on every frame.
        var calls = m_World.EntryCalls();
        m_World.Engine.Step();
        m_World.Engine.Step();
        Assert.Equal(calls + 2, m_World.EntryCalls());
    }
}
