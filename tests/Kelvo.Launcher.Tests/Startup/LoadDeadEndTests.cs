using System.Text;
using System.Text.Json.Nodes;
using Kelvo.Engine;
using Kelvo.Framework;
using Kelvo.Tests.Support;
using Main.Runtime;
using Main.Runtime.Procedure;

namespace Kelvo.Launcher.Tests.Startup;

/// <summary>
/// Content that passes its update but can not start: a downloaded file changed on disk with its CRC-32 kept (so
/// the update's check passes and only the signed manifest refuses it at load), a signed file that is no code
/// image, or a main assembly without its entry. Each ends in a quit after an error, in assembly loading.
/// </summary>
public sealed class LoadDeadEndTests
{
    public enum LoadFault
    {
        ChangedAssembly,
        ChangedMergedMetadata,
        NotAnAssembly,
        NoEntryType,
        NoEntryMethod,
    }

    [Theory]
    [InlineData(LoadFault.ChangedAssembly)]
    [InlineData(LoadFault.ChangedMergedMetadata)]
    [InlineData(LoadFault.NotAnAssembly)]
    [InlineData(LoadFault.NoEntryType)]
    [InlineData(LoadFault.NoEntryMethod)]
    public void A_start_that_can_not_hand_off_quits_after_an_error_instead_of_waiting(LoadFault fault)
    {
        using var world = new StartupWorld();
        switch (fault)
        {
            case LoadFault.NotAnAssembly:
                world.Content.Assemblies[0] = new TestContent.AssemblyFile(TestContent.ExtraName, Encoding.UTF8.GetBytes("not a code image, but signed"));
                break;
            case LoadFault.NoEntryType:
                world.Content.Assemblies[1] = new TestContent.AssemblyFile(TestContent.MainName,
                    TinyCompiler.Compile("HotfixFramework.Runtime", "public static class NotTheEntry { public static void Entrance(object[] objects) { } }"));
                break;
            case LoadFault.NoEntryMethod:
                world.Content.Assemblies[1] = new TestContent.AssemblyFile(TestContent.MainName,
                    TinyCompiler.Compile("HotfixFramework.Runtime", "public static class AppMain { public static void Start(object[] objects) { } }"));
                break;
        }

        world.Content.WriteServer(world.PlatformFolder);
        world.LoadLauncher();
        if (fault is LoadFault.ChangedAssembly or LoadFault.ChangedMergedMetadata)
        {
            Assert.True(world.RunToEntry());
            var name = fault == LoadFault.ChangedAssembly ? "HotfixExtra.dll.bytes" : "Merged.dll.bytes";
            var file = Directory.GetFiles(Path.Combine(world.ReadWrite, "Assemblies"), name, SearchOption.AllDirectories).Single();
            var bytes = File.ReadAllBytes(file);
            var crc = TestContent.Crc(bytes);
            ChangeKeepingCrc(bytes, bytes.Length / 2);
            Assert.Equal(crc, TestContent.Crc(bytes));
            File.WriteAllBytes(file, bytes);
            world.Restart();
            // The refusal is raised as the loader's exception after the failure callback, as it always was.
            world.Engine.Exceptions.Expect<FrameworkException>("does not match its signed manifest");
            world.LoadLauncher();
        }

        var calls = world.EntryCalls();
        Assert.True(world.Pump(() =>
        {
            if (LauncherRun.Dialog is not null && LauncherRun.DialogMessage.StartsWith("更新文件大小", StringComparison.Ordinal))
            {
                world.Press(confirm: true);
            }

            return Application.QuitRequested;
        }), "no quit: " + LauncherRun.Current?.GetType().Name + ": " + string.Join(" | ", EngineLog.Entries.Where(e => e.Type != LogType.Log).TakeLast(6).Select(e => e.Text)));
        world.Settle(5);
        Assert.Equal(calls, world.EntryCalls());
        Assert.IsType<ProcedureLoadAssembly>(LauncherRun.Current);
        Assert.Null(LauncherRun.Dialog);
        Assert.Single(EngineLog.Entries, e => e.Type >= LogType.Error && e.Text.Contains("The game can not start and the application quits", StringComparison.Ordinal));
        var expected = fault switch
        {
            LoadFault.NoEntryType => "Main logic type 'AppMain' missing.",
            LoadFault.NoEntryMethod => "Main logic entry method 'Entrance' missing.",
            LoadFault.NotAnAssembly => "can not be loaded",
            _ => "does not match its signed manifest",
        };
        Assert.Contains(EngineLog.Entries, e => e.Type >= LogType.Error && e.Text.Contains(expected, StringComparison.Ordinal));
    }

    /// <summary>Changes one byte and the four after it so that the CRC-32 stays the same, as a deliberate change can.</summary>
    private static void ChangeKeepingCrc(byte[] bytes, int at)
    {
        var original = (uint)TestContent.Crc(bytes);
        bytes[at] ^= 0x5A;
        var patch = at + 1;
        var changed = (uint)TestContent.Crc(bytes);

        // The CRC is linear in the bits: find which bits of the next four bytes cancel the change.
        var basis = new uint[32];
        var combination = new uint[32];
        for (var i = 0; i < 32; i++)
        {
            bytes[patch + i / 8] ^= (byte)(1 << (i % 8));
            var v = (uint)TestContent.Crc(bytes) ^ changed;
            bytes[patch + i / 8] ^= (byte)(1 << (i % 8));
            var c = 1u << i;
            for (var b = 31; b >= 0; b--)
            {
                if ((v >> b & 1) == 0)
                {
                    continue;
                }

                if (basis[b] == 0)
                {
                    (basis[b], combination[b]) = (v, c);
                    break;
                }

                v ^= basis[b];
                c ^= combination[b];
            }
        }

        var want = original ^ changed;
        var flips = 0u;
        for (var b = 31; b >= 0; b--)
        {
            if ((want >> b & 1) != 0)
            {
                want ^= basis[b];
                flips ^= combination[b];
            }
        }

        for (var i = 0; i < 32; i++)
        {
            if ((flips >> i & 1) != 0)
            {
                bytes[patch + i / 8] ^= (byte)(1 << (i % 8));
            }
        }
    }
}
