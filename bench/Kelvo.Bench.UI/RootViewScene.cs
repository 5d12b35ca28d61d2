using System.Numerics;
using Kelvo.Engine;
using Kelvo.Engine.Sdl;

namespace Kelvo.Bench.UI;

/// <summary>
/// What the benchmark draws: the launcher's root view scene when it ships beside the program, otherwise a
/// canvas of about the same size (splash, loading view with bar and texts, a three-button dialog).
/// </summary>
internal static class RootViewScene
{
    public static string ScenePath => Path.Combine(AppContext.BaseDirectory, "content", "scenes", "LauncherUI.scene.json");

    /// <summary>Builds the scene; returns a description of what was built.</summary>
    public static string Build(string tempRoot)
    {
        if (File.Exists(ScenePath))
        {
            try
            {
                // The views subscribe to the framework's events; the rest of the framework is not needed to draw them.
                new SceneObject("Event").AddComponent<Kelvo.Framework.EventComponent>();
                SceneLoader.LoadFile(ScenePath);
                // The launcher opens the root view at start-up; the benchmark shows it with every view in it.
                var root = SceneRegistry.AllObjects().FirstOrDefault(o => o.Name == "UIInitRootForm");
                if (root is not null)
                {
                    root.SetActive(true);
                    foreach (var view in root.Transform.Children.Select(c => c.SceneObject).Where(c => c.Name.StartsWith("Trans_", StringComparison.Ordinal)))
                    {
                        view.SetActive(true);
                    }
                }

                return $"scene {Path.GetFileName(ScenePath)} with every view of UIInitRootForm active";
            }
            catch (Exception ex) when (ex is InvalidDataException or IOException)
            {
                Console.Error.WriteLine($"The launcher UI scene could not be loaded ({ex.Message}); drawing the synthetic canvas.");
                foreach (var root in SceneRegistry.Roots.ToArray())
                {
                    EngineObject.Destroy(root);
                }
            }
        }

        BuildSynthetic(tempRoot);
        return "synthetic root view (no content/scenes/LauncherUI.scene.json)";
    }

    private static void BuildSynthetic(string tempRoot)
    {
        new SceneObject("UICamera").AddComponent<Camera>();
        var canvas = new SceneObject("UIInitRootForm", rectTransform: true);
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        canvas.AddComponent<GraphicRaycaster>();

        Stretch(Child(canvas, "img_Background", Vector2.Zero, Vector2.Zero)).AddComponent<Image>().Color = new Color(0.08f, 0.1f, 0.16f);

        var splash = Child(canvas, "SplashView", Vector2.Zero, Vector2.Zero);
        Stretch(splash).AddComponent<CanvasGroup>();
        var logo = Child(splash, "img_Logo", new Vector2(0, 120), new Vector2(420, 210)).AddComponent<Image>();
        logo.Sprite = Logo(tempRoot);

        var loading = Child(canvas, "LoadingView", Vector2.Zero, Vector2.Zero);
        Stretch(loading).AddComponent<CanvasGroup>();
        Child(loading, "img_BarBack", new Vector2(0, -260), new Vector2(900, 18)).AddComponent<Image>().Color = new Color(0.2f, 0.22f, 0.3f);
        Child(loading, "img_BarFill", new Vector2(-180, -260), new Vector2(540, 18)).AddComponent<Image>().Color = new Color(0.3f, 0.7f, 1f);
        Label(loading, "txt_Tips", new Vector2(0, -225), new Vector2(900, 36), "初始化中...", 24);
        Label(loading, "txt_Percent", new Vector2(400, -225), new Vector2(160, 36), "60.00%", 22);
        Label(loading, "txt_Speed", new Vector2(-380, -295), new Vector2(300, 30), "1.25 MB/s", 20);
        Label(loading, "txt_Size", new Vector2(380, -295), new Vector2(300, 30), "18.0 MB / 30.0 MB", 20);
        Label(loading, "txt_Version", new Vector2(-520, 330), new Vector2(300, 30), "版本 1.0.0 (资源 1024)", 18);

        var dialog = Child(canvas, "DialogView", Vector2.Zero, Vector2.Zero);
        Stretch(dialog).AddComponent<CanvasGroup>();
        Stretch(Child(dialog, "img_Mask", Vector2.Zero, Vector2.Zero)).AddComponent<Image>().Color = new Color(0, 0, 0, 0.6f);
        Child(dialog, "img_Panel", Vector2.Zero, new Vector2(640, 380)).AddComponent<Image>().Color = new Color(0.14f, 0.16f, 0.24f);
        var title = Label(dialog, "txt_Title", new Vector2(0, 140), new Vector2(600, 50), "提示", 34);
        title.SceneObject.AddComponent<Shadow>();
        Label(dialog, "txt_Message", new Vector2(0, 30), new Vector2(560, 140),
            "检测到新版本，需要下载 30.0 MB 的更新内容。建议在 Wi-Fi 环境下进行更新，是否立即开始？", 24);
        var buttons = new[] { ("btn_Confirm", "重新检查", -200f), ("btn_Cancel", "跳过此版本", 0f), ("btn_Third", "退出游戏", 200f) };
        foreach (var (name, text, x) in buttons)
        {
            var button = Child(dialog, name, new Vector2(x, -130), new Vector2(170, 56));
            button.AddComponent<Image>().Color = new Color(0.25f, 0.5f, 0.9f);
            button.AddComponent<Button>();
            Label(button, "txt_Label", Vector2.Zero, new Vector2(170, 56), text, 24);
        }
    }

    private static Texture2D Logo(string tempRoot)
    {
        var pixels = new PixelBuffer(256, 128);
        for (var y = 0; y < 128; y++)
        {
            for (var x = 0; x < 256; x++)
            {
                pixels.Blend(x, y, x / 255f, y / 127f, 0.8f, 1);
            }
        }

        var path = Path.Combine(tempRoot, "logo.png");
        pixels.SavePng(path);
        return Texture2D.LoadPng(path)!;
    }

    private static Text Label(SceneObject parent, string name, Vector2 pos, Vector2 size, string value, int fontSize)
    {
        var text = Child(parent, name, pos, size).AddComponent<Text>();
        text.text = value;
        text.FontSize = fontSize;
        text.Alignment = TextAnchor.MiddleCenter;
        return text;
    }

    private static SceneObject Stretch(SceneObject so)
    {
        so.RectTransform!.StretchToParent();
        return so;
    }

    private static SceneObject Child(SceneObject parent, string name, Vector2 pos, Vector2 size)
    {
        var so = new SceneObject(name, rectTransform: true);
        so.Transform.SetParent(parent.Transform);
        so.RectTransform!.AnchoredPosition = pos;
        so.RectTransform.SizeDelta = size;
        return so;
    }
}
