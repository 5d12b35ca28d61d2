/*
 * Checks that what the launcher's statics cache belongs to one engine host: a later run on the
 * same thread, a parallel run on another thread, and a thread without a host are tried in turn.
 * FillCaches writes a settings file through InstallSettings, then reads the statics so that they
 * hold values. The work runs inside FreshThread.Run, and its results are handed back as plain
 * values to be asserted outside. Settings have to be installed before the first read of the
 * settings or the key in a run, because those reads fill the caches.
 */
using System.Text.Json.Nodes;
using Kelvo.Engine;
using Kelvo.Framework;
using Kelvo.TestSupport;
using Main.Runtime;
using Main.Runtime.UI;

namespace Kelvo.Launcher.Tests;

/// <summary>The launcher's statics keep what they cache for a run in that run's engine host, and only there.</summary>
public sealed class HostStateTests
{
    public sealed class RunHolder : SingletonMono<RunHolder>
    {
    }

    /// <summary>The shipped settings records in the fixture's resources, with the cipher key changed.</summary>
    private static void InstallSettings(EngineFixture engine, string cipherKey)
    {
        // InstallDefaultSettings gives back the directory it filled, so the JSON can be edited in
        // place. Replacing one property keeps the rest of the shipped record as it was.
        var path = Path.Combine(engine.InstallDefaultSettings(), "KelvoGlobalSettings.json");
        var doc = JsonNode.Parse(File.ReadAllText(path))!;
        doc["StringCipherKey"] = cipherKey;
        File.WriteAllText(path, doc.ToJsonString());
    }

    /// <summary>A run that fills the launcher's caches: a component, the settings, the cipher key, a singleton.</summary>
    private static (BaseComponent Base, RunHolder Holder) FillCaches(EngineFixture engine, string cipherKey)
    {
        InstallSettings(engine, cipherKey);
        var baseComponent = new SceneObject("Framework").AddComponent<BaseComponent>();
        _ = GameEntryMain.Base;
        _ = KelvoSettingsUtils.KelvoGlobalSettings;
        _ = XorEncryptUtils.CurrentKey;
        var holder = RunHolder.Instance;
        engine.Step();
        return (baseComponent, holder);
    }

    [Fact]
    public void A_run_made_on_a_thread_after_another_run_ended_there_sees_none_of_its_caches_or_its_quit()
    {
        // Both runs share this one thread in turn, so a value left behind on the thread by the
        // first would show up in the second.
        var seen = FreshThread.Run(() =>
        {
            using (var first = new EngineFixture())
            {
                FillCaches(first, "first key");
                // The step after the quit lets the first run act on it before it is disposed; the
                // second run must still report QuitRequested as false.
                Application.Quit(3);
                first.Step();
            }

            using var second = new EngineFixture();
            InstallSettings(second, "second key");
            // Taken before the second run's first step. Tuple items are evaluated left to right,
            // and asking for RunHolder.Instance creates its scene object, which is why one root is
            // counted at the end.
            var start = (GameEntryMain.Base, RunHolder.Instance.SceneObject.Name,
                KelvoSettingsUtils.KelvoGlobalSettings.StringCipherKey, XorEncryptUtils.CurrentKey, UIInitRootForm.Instance, Application.QuitRequested);
            second.Step();
            return (start, second.Host.Stopped, SceneRegistry.Roots.Count);
        });

        Assert.Equal(((BaseComponent?)null, nameof(RunHolder), "second key", "second key", (UIInitRootForm?)null, false), seen.start);
        Assert.False(seen.Stopped);
        Assert.Equal(1, seen.Count);
    }

    [Fact]
    public async Task Two_runs_side_by_side_keep_their_own_components_settings_and_singletons()
    {
        // The first meeting holds each run until both have filled their caches, the second until
        // both have stepped. The reads that follow therefore come after the other run had its
        // chance to overwrite a shared value.
        using var together = new Barrier(2);

        (bool OwnBase, bool OwnHolder, string Key) Run(string key) => FreshThread.Run(() =>
        {
            using var engine = new EngineFixture();
            var (baseComponent, holder) = FillCaches(engine, key);
            together.SignalAndWait();
            engine.Steps(3);
            together.SignalAndWait();
            return (ReferenceEquals(GameEntryMain.Base, baseComponent), ReferenceEquals(RunHolder.Instance, holder), KelvoSettingsUtils.KelvoGlobalSettings.StringCipherKey);
        });

        // Each run blocks while it waits for the other, so LongRunning asks for a thread of its
        // own instead of holding a pool worker.
        var a = Task.Factory.StartNew(() => Run("key a"), TaskCreationOptions.LongRunning);
        var b = Task.Factory.StartNew(() => Run("key b"), TaskCreationOptions.LongRunning);

        Assert.Equal((true, true, "key a"), await a);
        Assert.Equal((true, true, "key b"), await b);
    }

    /// <summary>
    /// The first string selects an arm of Touch and must match it exactly, or the recorded error is
    /// an ArgumentOutOfRangeException and the type check fails. The second must occur in the thrown
    /// message.
    /// </summary>
    public static TheoryData<string, string> NoHostCases => new()
    {
        { "GameEntryMain.Base", "GameEntryMain" },
        { "KelvoSettingsUtils.KelvoGlobalSettings", "KelvoSettingsUtils" },
        { "UIExtension.UIManager", "Main.Runtime.UIExtension" },
        { "XorEncryptUtils.CurrentKey", "Main.Runtime.XorEncryptUtils" },
        { "Logger.Info", "Kelvo.Framework.FrameworkLog" },
    };

    private static object? Touch(string what) => what switch
    {
        "GameEntryMain.Base" => GameEntryMain.Base,
        "KelvoSettingsUtils.KelvoGlobalSettings" => KelvoSettingsUtils.KelvoGlobalSettings,
        "UIExtension.UIManager" => UIExtension.UIManager,
        "XorEncryptUtils.CurrentKey" => XorEncryptUtils.CurrentKey,
        "Logger.Info" => Log("to no one"),
        _ => throw new ArgumentOutOfRangeException(nameof(what), what, null),
    };

    /// <summary>
    /// Wraps a void call so that it can stand as an arm of the switch expression in Touch.
    /// </summary>
    private static object? Log(string message)
    {
        Logger.Info(message);
        return null;
    }

    [Theory]
    [MemberData(nameof(NoHostCases))]
    public void A_launcher_static_reached_with_no_host_throws_and_names_itself(string what, string named)
    {
        // No EngineFixture is made on this thread. The exception is recorded there and returned as
        // a value, so the asserts run on the test's own thread.
        var error = FreshThread.Run(() => Record.Exception(() => Touch(what)));

        var thrown = Assert.IsType<InvalidOperationException>(error);
        Assert.Contains(named, thrown.Message, StringComparison.Ordinal);
        Assert.Contains("no engine host", thrown.Message, StringComparison.OrdinalIgnoreCase);
    }
}
