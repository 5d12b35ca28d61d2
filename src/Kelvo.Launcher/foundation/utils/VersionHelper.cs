using System.Globalization;
using Kelvo.Engine;

namespace Main.Runtime;

/// <summary>The application's version texts and codes.</summary>
public class VersionHelper
{
    private const string UserVersionKey = "UserVersion";
    private sealed class HostFields
    {
        public int s_AppVersion = -1;
        public int s_UserVersion = -1;
    }

    private static readonly HostLocal<HostFields> s_Host = new(() => new HostFields());

    private static HostFields Host => s_Host.Value;

    public static string GetVersionName() => Application.Version;

    /// <summary>The version text followed by the version code, as the root view shows it.</summary>
    public static string GetVersionShow() => GetVersionName() + string.Format(CultureInfo.InvariantCulture, ".{0}", AppVersionCode());

    /// <summary>On Android the installed package's version code (read anew each call); elsewhere <see cref="AppVersion"/>.</summary>
    public static int AppVersionCode() =>
        Application.Platform == RuntimePlatform.Android ? GetAndroidBundleVersionCode() : AppVersion();

    /// <summary>The version text without its dots as a number (0 when it is none); computed once.</summary>
    public static int AppVersion()
    {
        if (Host.s_AppVersion == -1)
        {
            var digits = GetVersionName().Replace(".", string.Empty, StringComparison.Ordinal);
            Host.s_AppVersion = int.TryParse(digits, NumberStyles.Integer, CultureInfo.InvariantCulture, out var code) ? code : 0;
        }

        return Host.s_AppVersion;
    }

    /// <summary>The installed package's version code through the Java bridge; 1 on any failure.</summary>
    public static int GetAndroidBundleVersionCode()
    {
        try
        {
            using var player = new JavaClass(JavaVirtualMachine.PlayerClassName);
            using var activity = player.GetStatic<JavaObject>("currentActivity");
            using var packageManager = activity.Call<JavaObject>("getPackageManager");
            var packageName = activity.Call<string>("getPackageName");
            using var packageInfo = packageManager.Call<JavaObject>("getPackageInfo", packageName, 0);
            return packageInfo.Get<int>("versionCode");
        }
        catch (Exception)
        {
            return 1;
        }
    }

    /// <summary>The version code seen on the first run, kept in the player preferences from then on.</summary>
    public static int UserVersionCode()
    {
        if (Host.s_UserVersion == -1)
        {
            Host.s_UserVersion = PlayerPrefs.GetInt(UserVersionKey, -1);
            if (Host.s_UserVersion == -1)
            {
                Host.s_UserVersion = AppVersionCode();
                PlayerPrefs.SetInt(UserVersionKey, Host.s_UserVersion);
            }
        }

        return Host.s_UserVersion;
    }
}
