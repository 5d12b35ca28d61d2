using System.Reflection;
using Kelvo.EndToEnd.Tests.Harness;
using Kelvo.Engine;
using Kelvo.Framework;
using Kelvo.HotUpdate;
using Kelvo.TestSupport;
using Main.Runtime;

namespace Kelvo.EndToEnd.Tests;

/// <summary>Stands in for the launcher's chain: the state machine the game logic takes over from.</summary>
public sealed class SampleIdleProcedure : FrameworkProcedure
{
}

/// <summary>
/// The published sample game on its own, without the launcher's chain: its assemblies taken from the full
/// package as the launcher reads them (unscrambled, decompressed, loaded from bytes), its entry called, its
/// screen driven frame by frame.
/// </summary>
public sealed class SampleGameTests(PublishedContent content) : IClassFixture<PublishedContent>
{
    private const string Scene = """
        {
          "objects": [
            {
              "name": "Framework",
              "components": [
                { "type": "Kelvo.Framework.EventComponent" },
                { "type": "Kelvo.Framework.ResourceComponent" },
                { "type": "Kelvo.Framework.SoundComponent" },
                { "type": "Main.Runtime.MessengerComponent" },
                { "type": "Main.Runtime.ConfigTableComponent" },
                {
                  "type": "Kelvo.Framework.ProcedureComponent",
                  "fields": {
                    "m_AvailableProcedureTypeNames": [ "Kelvo.EndToEnd.Tests.SampleIdleProcedure" ],
                    "m_EntranceProcedureTypeName": "Kelvo.EndToEnd.Tests.SampleIdleProcedure"
                  }
                }
              ]
            },
            {
              "name": "UI",
              "components": [
                {
                  "type": "Kelvo.Framework.UIComponent",
                  "fields": {
                    "m_InstanceRoot": { "$ref": "UI/UI Form Instances" },
                    "m_UIFormHelperTypeName": "Main.Runtime.KelvoUIFormHelper",
                    "m_UIGroupHelperTypeName": "Main.Runtime.KelvoUIGroupHelper",
                    "m_UIGroups": [ { "Name": "Default", "Depth": 0 } ]
                  }
                }
              ],
              "children": [
                {
                  "name": "UI Form Instances",
                  "layer": 5,
                  "rect": {},
                  "components": [ { "type": "Kelvo.Engine.Canvas" }, { "type": "Kelvo.Engine.CanvasScaler" }, { "type": "Kelvo.Engine.GraphicRaycaster" } ]
                }
              ]
            }
          ]
        }
        """;

    [Fact]
    public void The_game_takes_over_and_its_hero_screen_reads_the_table_and_steps_over_the_message_bus()
    {
        var package = content.PackageRoot(PackageKind.Full);
        var root = Directory.CreateTempSubdirectory("kelvo-e2e-sample-").FullName;
        try
        {
            using var engine = new EngineFixture(new ApplicationOptions
            {
                Platform = RuntimePlatform.Android,
                DataPath = package,
                StreamingAssetsPath = Path.Combine(package, "StreamingAssets"),
                ResourcesPath = Path.Combine(package, "Resources"),
                PersistentDataPath = root,
            });
            SceneLoader.LoadAdditive(Scene);
            engine.Steps(2);

            // The package road's table check, as the launcher runs it before the hand-off.
            var tablesRead = false;
            GameEntryMain.ConfigTable.InitConfigVersion(() => tablesRead = true);
            for (var i = 0; i < 30 && !tablesRead; i++)
            {
                engine.Step();
            }

            Assert.True(tablesRead);

            var assemblies = LoadPackagedAssemblies(Path.Combine(package, "StreamingAssets", "Assemblies"));
            Assert.Equal(["HotfixGame.Data", "HotfixFramework.Runtime"], assemblies.Select(a => a.GetName().Name));
            var entry = HotUpdateRuntime.FindPublicMethod(HotUpdateRuntime.FindType(assemblies[1], "AppMain")!, "Entrance")!;
            HotUpdateRuntime.Invoke(entry, null, [new object[] { assemblies }]);
            Assert.Equal("ProcedureGame", GameEntryMain.Procedure.CurrentProcedure!.GetType().Name);

            UIForm? form = null;
            for (var i = 0; i < 30 && form is null; i++)
            {
                engine.Step();
                form = GameEntryMain.UI.GetUIForm("UI/UIHeroForm.scene.json");
            }

            Assert.NotNull(form);
            var logic = form.Logic!;
            Assert.Equal("UIHeroForm", logic.GetType().Name);
            engine.Steps(30);

            // The first row of the downloaded table is on show: its name, its stats on the radar, its portrait.
            var name = (Text)Property(logic, "NameText")!;
            var radar = (Main.Runtime.UI.RadarMap)Property(logic, "Radar")!;
            Assert.Equal("青岚 Qinglan", name.text);
            Assert.Equal([0.9f, 0.6f, 0.4f, 0.7f, 0.5f], radar.EachPercent!);
            Assert.Contains(form.SceneObject.GetComponentsInChildren<Image>(includeInactive: true), i => i.SpritePath.EndsWith("hero_1.png", StringComparison.Ordinal));
            Assert.NotEmpty(name.SceneObject.GetComponents<BetterOutlinePkg>());

            // The button's click sound is found through the asset table, and the resource it names ships.
            var button = (UIButtonSuper)Property(logic, "NextButton")!;
            var sound = AssetTable.AssetInfoByAssetID(button.m_ButtonUISounds[0].SoundId)!;
            Assert.Equal("Sounds/click.wav", sound.ProjectPath);
            Assert.True(GameEntryMain.Resource.HasAsset(sound.ProjectPath));

            // A click plays the sound, goes out on the message bus, and the form, listening there, shows the next hero.
            var heard = new List<object?>();
            var played = new List<string>();
            GameEntryMain.Messenger.RegisterEvent(1001, heard.Add);
            GameEntryMain.Sound.PlaySoundSuccess += e => played.Add(e.SoundAssetName);
            var pointer = new PointerEventData(-1);
            button.OnPointerDown(pointer);
            button.OnPointerUp(pointer);
            button.OnPointerClick(pointer);
            engine.Steps(5);
            Assert.Single(heard);
            Assert.Contains("Sounds/click.wav", played);
            Assert.Equal("Brann", name.text);
            Assert.Equal([0.5f, 0.9f, 0.8f, 0.3f, 0.6f], radar.EachPercent!);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>The base group's assemblies in settings order, read the way the launcher reads packaged entries.</summary>
    private static List<Assembly> LoadPackagedAssemblies(string folder)
    {
        var list = new List<Assembly>();
        foreach (var name in new[] { "HotfixGame.Data.dll", "HotfixFramework.Runtime.dll" })
        {
            var file = Directory.GetFiles(Path.Combine(folder, "Hotfix"), name + ".*.bytes").Single();
            var bytes = File.ReadAllBytes(file);
            EncryptUtils.Decrypt(bytes);
            list.Add(HotUpdateRuntime.LoadAssembly(Utility.Compression.Decompress(bytes)));
        }

        return list;
    }

    private static object? Property(object target, string name) =>
        target.GetType().GetProperty(name, BindingFlags.Public | BindingFlags.Instance)!.GetValue(target);
}
