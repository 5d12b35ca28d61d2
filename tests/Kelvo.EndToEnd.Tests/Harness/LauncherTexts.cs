namespace Kelvo.EndToEnd.Tests.Harness;

/// <summary>The launcher's own texts that the tests look for.</summary>
public static class LauncherTexts
{
    public const string LastVersionCfg = "LastVersionCfg";
    public const string PreLastVersionCfg = "PreLastVersionCfg";
    public const string PromptTitle = "提示";
    public const string PromptMessageStart = "更新文件大小";
    public const string Confirm = "确定";
    public const string Cancel = "取消";
    public const string VersionCheckFailed = "版本检查失败!请确认网络通畅.";
    public const string CheckAgain = "重新检查";
    public const string SkipVersion = "跳过此版本";
    public const string NotFound = "当前资源路径不存在，请联系技术人员检查后重新进入";
    public const string NoNetwork = "当前网络不可用，请检查是否连接可用wifi或移动网络";
    public const string Acknowledge = "确认";
    public const string MainAssembly = "HotfixFramework.Runtime.dll";
}
