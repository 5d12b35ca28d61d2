using System.Text;
using Kelvo.Engine;
using Kelvo.Framework;
using Main.Runtime.UI;

namespace Kelvo.Bench.Startup;

/// <summary>
/// The first install before the measured runs: the launcher scene on the headless host in this process, with
/// the update prompt confirmed by a simulated pointer, until the game logic's entry line appears.
/// </summary>
public static class WarmUpInstall
{
    public static void Run(string scene, string package, string persistent)
    {
        var output = new StringWriter(new StringBuilder());
        var console = Console.Out;
        Console.SetOut(output);
        try
        {
            using var host = LauncherPackage.NewHost(new ManualClock(), package, persistent);
            _ = typeof(FrameworkComponent).Assembly;
            _ = typeof(GameEntryMain).Assembly;
            SceneLoader.LoadScene(scene);
            for (var frame = 0; frame < 60_000; frame++)
            {
                if (output.ToString().Contains("AppMain.Entrance", StringComparison.Ordinal))
                {
                    return;
                }

                var dialog = UIInitRootForm.Instance?.UIDialogForm;
                if (dialog is not null && dialog.SceneObject.ActiveInHierarchy)
                {
                    var confirm = dialog.GetComponent<ComponentAutoBindTool>()!.GetBindComponent<UIButtonSuper>(5)!;
                    var at = UIRuntime.GetScreenCenter(confirm.SceneObject.RectTransform!);
                    Input.SetPointers([new PointerState(-1, at, true)]);
                    host.Step(1.0 / 60);
                    Input.SetPointers([new PointerState(-1, at, false)]);
                }

                host.Step(1.0 / 60);
                Thread.Sleep(1);
            }

            throw new InvalidOperationException("The first install did not reach the entry call:\n" + string.Join('\n', EngineLog.Entries.TakeLast(30).Select(e => e.Text)));
        }
        finally
        {
            Console.SetOut(console);
            EngineHost.ResetEngine();
        }
    }
}
