using Kelvo.EndToEnd.Tests.Harness;
using Kelvo.Engine;
using Kelvo.Player;

namespace Kelvo.EndToEnd.Tests;

/// <summary>
/// The test program's own entry (the test runner never calls it). "drive" runs the launcher scene like the
/// player does, headless on a fixed step, and also answers each dialog it meets with the button named by
/// <c>--answer</c> (confirm, cancel, other or none), so a separate process can be taken through the update
/// prompt and then killed mid-download. <c>--preload DLL</c> loads an assembly into the program first (the game
/// logic compiled in, as in the editor). Everything else is the player's own command line.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 0 || args[0] != "drive")
        {
            Console.Error.WriteLine("usage: Kelvo.EndToEnd.Tests drive [--answer confirm|cancel|other|none] <player options>");
            return 2;
        }

        var rest = args[1..].ToList();
        DialogButton? answer = DialogButton.Confirm;
        var at = rest.IndexOf("--answer");
        if (at >= 0 && at + 1 < rest.Count)
        {
            answer = rest[at + 1] == "none" ? null : Enum.Parse<DialogButton>(rest[at + 1], ignoreCase: true);
            rest.RemoveRange(at, 2);
        }

        // Assemblies that are part of the program in this run, as the game logic is in the editor.
        for (var preload = rest.IndexOf("--preload"); preload >= 0 && preload + 1 < rest.Count; preload = rest.IndexOf("--preload"))
        {
            System.Reflection.Assembly.LoadFrom(rest[preload + 1]);
            rest.RemoveRange(preload, 2);
        }

        var options = PlayerCommandLine.TryParse(rest.ToArray(), out var errors);
        if (options is null)
        {
            Console.Error.WriteLine(string.Join(Environment.NewLine, errors));
            return 2;
        }

        using var session = new LauncherSession(options.StreamingAssetsPath, options.StreamingAssetsPath, options.ResourcesPath, options.PersistentDataPath,
            options.Editor, scene: options.ScenePath);
        EngineLog.EchoToTerminal = true;
        string? shown = null;
        var announced = false;
        for (long frame = 1; !session.Quit && (options.Frames is null || frame <= options.Frames); frame++)
        {
            if (!announced && session.EntryCalled)
            {
                // What the game logic runs on, for tests that check which image was loaded.
                announced = true;
                foreach (var assembly in Kelvo.HotUpdate.HotUpdateRuntime.LoadedAssemblies)
                {
                    Console.WriteLine($"[driver] loaded {assembly.GetName().Name} {assembly.ManifestModule.ModuleVersionId}");
                }
            }

            var dialog = session.Dialog;
            if (dialog is null)
            {
                shown = null;
            }
            else
            {
                var text = dialog.ToString();
                if (text != shown)
                {
                    Console.WriteLine("[driver] dialog " + text);
                    shown = text;
                }

                if (answer is not null && dialog.Button(answer.Value) is not null)
                {
                    session.Press(answer.Value);
                    frame += 2;
                    continue;
                }
            }

            session.StepFrame();
        }

        Console.Out.Flush();
        return Application.ExitCode;
    }
}
