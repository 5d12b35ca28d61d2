using System.Numerics;
using Kelvo.Engine;
using Kelvo.Engine.Sdl;

namespace Kelvo.Engine.Sdl.Tests;

/// <summary>
/// One frame with something of every kind the backends draw, placed at known screen rectangles on a
/// 1280×720 screen, and the checks of a picture of it (not pixel-exact).
/// </summary>
internal static class DrawingScene
{
    public const string Tips = "初始化中";

    public static readonly Rect TextRect = new(640, 460, 400, 80);

    public static void Build(string root)
    {
        var cam = new SceneObject("UICamera");
        cam.AddComponent<Camera>().BackgroundColor = new Color(0, 0, 0);

        var canvas = RootCanvas("Canvas", 0);
        Box(canvas, "Red", new Vector2(-400, 200), new Vector2(200, 100), new Color(1, 0, 0));
        var faded = Child(canvas, "Faded", new Vector2(400, 200), new Vector2(200, 100));
        faded.AddComponent<CanvasGroup>().Alpha = 0.5f;
        faded.AddComponent<Image>().Color = new Color(1, 1, 1);

        // Four coloured quarters: the picture must not come out mirrored or upside down.
        var png = Path.Combine(root, "quarters.png");
        var pixels = new PixelBuffer(2, 2);
        pixels.Blend(0, 0, 1, 0, 0, 1);
        pixels.Blend(1, 0, 0, 1, 0, 1);
        pixels.Blend(0, 1, 0, 0, 1, 1);
        pixels.Blend(1, 1, 1, 1, 1, 1);
        pixels.SavePng(png);
        var picture = Child(canvas, "Picture", new Vector2(-400, -150), new Vector2(200, 200)).AddComponent<Image>();
        picture.Sprite = Texture2D.LoadPng(png);

        var text = Child(canvas, "Tips", new Vector2(200, -140), new Vector2(TextRect.Width, TextRect.Height)).AddComponent<Text>();
        text.text = Tips;
        text.FontSize = 40;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = new Color(1, 1, 1);

        // The higher sorting order draws over the lower, whatever the order of the objects.
        var over = RootCanvas("Over", 2);
        Box(over, "Blue", new Vector2(0, 200), new Vector2(50, 50), new Color(0, 0, 1));
        var under = RootCanvas("Under", 1);
        Box(under, "Green", new Vector2(0, 200), new Vector2(100, 100), new Color(0, 1, 0));
    }

    /// <summary>Checks a picture of the frame, given a way to read a pixel (RGB).</summary>
    public static void Check(Func<int, int, (int R, int G, int B)> pixel)
    {
        AssertNear((255, 0, 0), pixel(240, 160), "red box centre");
        AssertNear((0, 0, 0), pixel(120, 160), "left of the red box");
        AssertNear((0, 0, 0), pixel(240, 230), "below the red box");
        AssertNear((128, 128, 128), pixel(1040, 160), "white box at half alpha");
        AssertNear((0, 0, 255), pixel(640, 160), "blue box over green");
        AssertNear((0, 255, 0), pixel(640 - 40, 160), "green box edge");
        AssertNear((255, 0, 0), pixel(190, 460), "picture top-left");
        AssertNear((0, 255, 0), pixel(290, 460), "picture top-right");
        AssertNear((0, 0, 255), pixel(190, 560), "picture bottom-left");
        AssertNear((255, 255, 255), pixel(290, 560), "picture bottom-right");

        // Four CJK glyphs at 40 px leave a good number of bright pixels inside the text box, none far off.
        var lit = 0;
        for (var y = (int)TextRect.Y; y < TextRect.Y + TextRect.Height; y++)
        {
            for (var x = (int)TextRect.X; x < TextRect.X + TextRect.Width; x++)
            {
                var p = pixel(x, y);
                if (p.R > 128 && p.G > 128 && p.B > 128)
                {
                    lit++;
                }
            }
        }

        Assert.True(lit > 600, $"only {lit} lit pixels where the Chinese text should be");
        AssertNear((0, 0, 0), pixel(660, 560), "below the text");
    }

    private static void AssertNear((int R, int G, int B) want, (int R, int G, int B) got, string what)
    {
        var ok = Math.Abs(want.R - got.R) <= 40 && Math.Abs(want.G - got.G) <= 40 && Math.Abs(want.B - got.B) <= 40;
        Assert.True(ok, $"{what}: expected about {want}, got {got}");
    }

    private static SceneObject RootCanvas(string name, int order)
    {
        var so = new SceneObject(name, rectTransform: true);
        so.AddComponent<Canvas>().SortingOrder = order;
        so.AddComponent<CanvasScaler>();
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

    private static void Box(SceneObject parent, string name, Vector2 pos, Vector2 size, Color color) =>
        Child(parent, name, pos, size).AddComponent<Image>().Color = color;
}
