/*
 * Builds the form's widgets in code in OnInit and keeps references to the parts that later change.
 * The button handler only advances m_Index and sends HeroSelected; the form listens to that same
 * event, and its handler calls Show, which rewrites the texts, radar and portrait. OnOpen calls
 * Show directly for the first picture. Show relies on the widgets OnInit created, so OnInit has to
 * run before either path. OnUpdate only repeats the charts' redraw requests for a few frames after
 * a change.
 */
using System.Numerics;
using HotfixGame.Data;
using Kelvo.Engine;
using Kelvo.Framework;
using Main.Runtime;
using Main.Runtime.UI;

namespace HotfixGame;

/// <summary>
/// The game's one screen: a hero's portrait (found through the asset table), its stats as a radar chart,
/// its name in outlined text, and a button (with the click sound) that steps to the next hero over the
/// message bus.
/// </summary>
public sealed class UIHeroForm : UIBaseForm
{
    private static readonly Color Gold = new(1f, 0.82f, 0.35f);

    /// <summary>
    /// Stays null when the data given to OnInit is not a HeroTable; the form then shows its empty
    /// text and the button does nothing.
    /// </summary>
    private HeroTable? m_Heroes;
    /// <summary>
    /// Row on show; starts at 0 and is only moved modulo the row count, so it stays inside Rows.
    /// </summary>
    private int m_Index;
    private Text? m_Name;
    private Text? m_Stats;
    private Image? m_Portrait;
    private RadarMap? m_Radar;
    private UIButtonSuper? m_Next;
    /// <summary>
    /// Both the scale and the hero's radar, filled by AddRadar, so that OnUpdate can refresh them
    /// together.
    /// </summary>
    private readonly List<RadarMap> m_Charts = new();
    /// <summary>
    /// Updates left in which the charts are marked changed again; Show sets it and OnUpdate counts
    /// it down to 0.
    /// </summary>
    private int m_ChartRefreshFrames;

    /// <summary>The hero on show, or null when the table is empty.</summary>
    public HeroRow? Current => m_Heroes is { Rows.Count: > 0 } t ? t.Rows[m_Index] : null;

    public UIButtonSuper? NextButton => m_Next;

    public RadarMap? Radar => m_Radar;

    public Text? NameText => m_Name;

    /// <summary>
    /// The hero table is taken from the user data here, not in OnOpen.
    /// </summary>
    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        m_Heroes = userData as HeroTable;

        // Anchors from zero to one with no size offset stretch the image over the whole form.
        var background = Child(SceneObject, "Background", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).AddComponent<Image>();
        background.Color = new Color(0.07f, 0.09f, 0.15f);

        var title = AddText(SceneObject, "Title", "英雄图鉴 · Heroes", 44, new Vector2(0.5f, 1f), new Vector2(0, -60), new Vector2(900, 70), TextAnchor.MiddleCenter);
        Outline(title, new Color(0.1f, 0.2f, 0.5f));

        var portraitFrame = Child(SceneObject, "PortraitFrame", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-380, 20), new Vector2(260, 260));
        portraitFrame.AddComponent<Image>().Color = new Color(0.16f, 0.19f, 0.28f);
        // Stretched to the frame and 20 smaller each way: a 260 by 260 frame leaves 240 by 240, a
        // margin of 10 on each side.
        m_Portrait = Child(portraitFrame, "Portrait", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-20, -20)).AddComponent<Image>();
        m_Portrait.PreserveAspect = true;

        var radarFrame = Child(SceneObject, "RadarFrame", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(320, 320));
        radarFrame.AddComponent<Image>().Color = new Color(0.11f, 0.13f, 0.2f);
        // The charts take their outer radius from their own size, so they get a fixed one rather than stretching.
        var scale = AddRadar(radarFrame, "RadarScale", new Color(0.22f, 0.26f, 0.38f));
        // Full value on each axis, so this chart draws the outer limit that a hero's stats are
        // compared with.
        scale.EachPercent = Enumerable.Repeat(1f, HeroTable.StatNames.Length).ToArray();
        m_Radar = AddRadar(radarFrame, "Radar", new Color(0.35f, 0.75f, 1f, 0.85f));
        for (var i = 0; i < HeroTable.StatNames.Length; i++)
        {
            // The first axis points straight up and the rest follow counter-clockwise in equal
            // steps. With five stats the step is 72 degrees, so label 1 sits at 162 degrees, about
            // (-143, 46). The start angle has to match InitialRadian in AddRadar, or labels and
            // corners part. The distance of 150 puts labels beyond the chart's half size of 125.
            var angle = MathF.PI / 2 + (i * 2 * MathF.PI / HeroTable.StatNames.Length);
            var axis = AddText(radarFrame, "Axis" + i, HeroTable.StatNames[i], 18, new Vector2(0.5f, 0.5f),
                new Vector2(MathF.Cos(angle) * 150, MathF.Sin(angle) * 150), new Vector2(80, 26), TextAnchor.MiddleCenter);
            axis.Color = new Color(0.7f, 0.75f, 0.85f);
        }

        m_Name = AddText(SceneObject, "Name", string.Empty, 34, new Vector2(0.5f, 0.5f), new Vector2(380, 110), new Vector2(360, 50), TextAnchor.MiddleLeft);
        Outline(m_Name, new Color(0.35f, 0.2f, 0.05f));
        m_Name.Color = Gold;
        m_Stats = AddText(SceneObject, "Stats", string.Empty, 24, new Vector2(0.5f, 0.5f), new Vector2(380, -40), new Vector2(360, 220), TextAnchor.UpperLeft);

        var button = Child(SceneObject, "Btn_Next", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, 90), new Vector2(280, 64));
        var buttonImage = button.AddComponent<Image>();
        buttonImage.Color = new Color(0.2f, 0.45f, 0.85f);
        m_Next = button.AddComponent<UIButtonSuper>();
        m_Next.TargetGraphic = buttonImage;
        m_Next.onClick.AddListener(OnNextClicked);
        var label = AddText(button, "Label", "下一位 Next", 28, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(280, 64), TextAnchor.MiddleCenter);
        // The label covers the whole button, so it must not catch the clicks meant for the button
        // beneath it.
        label.RaycastTarget = false;
        Outline(label, new Color(0.05f, 0.1f, 0.3f));

        var footer = AddText(SceneObject, "Footer", "Game logic: " + string.Join(", ", AppMain.HotfixAssemblies.Select(a => a.GetName().Name)),
            18, new Vector2(0.5f, 0f), new Vector2(0, 24), new Vector2(1200, 30), TextAnchor.MiddleCenter);
        footer.Color = new Color(0.6f, 0.65f, 0.75f);
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        Show(Current);
    }

    protected override void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(elapseSeconds, realElapseSeconds);

        // A chart skips the first mesh it is asked for, so it is marked changed again over the next frames.
        if (m_ChartRefreshFrames > 0)
        {
            // Counts down once per update, so a value of 2 gives two further redraw requests per
            // chart.
            m_ChartRefreshFrames--;
            foreach (var chart in m_Charts)
            {
                chart.SetVerticesDirty();
            }
        }
    }

    public override void OnRegisterEvent()
    {
        base.OnRegisterEvent();
        RegisterEvent(GameEventId.HeroSelected, OnHeroSelected);
    }

    public override void OnUnRegisterEvent()
    {
        // Takes the same id and handler as the registration, and undoes it before the base class
        // cleans up, the reverse of the registering order.
        UnRegisterEvent(GameEventId.HeroSelected, OnHeroSelected);
        base.OnUnRegisterEvent();
    }

    private void OnNextClicked()
    {
        if (m_Heroes is not { Rows.Count: > 0 } heroes)
        {
            return;
        }

        // Wraps after the last row: with three heroes, index 2 is followed by (2 + 1) % 3 = 0.
        m_Index = (m_Index + 1) % heroes.Rows.Count;
        // Nothing is drawn here; the form changes when its own HeroSelected handler receives the
        // row.
        SendEvent(GameEventId.HeroSelected, heroes.Rows[m_Index]);
    }

    /// <summary>
    /// The event's payload arrives as the sender; anything but a HeroRow becomes null and brings up
    /// the empty text.
    /// </summary>
    private void OnHeroSelected(object? sender) => Show(sender as HeroRow);

    private void Show(HeroRow? hero)
    {
        if (hero is null)
        {
            m_Name!.text = "—";
            m_Stats!.text = "No heroes in the table.";
            return;
        }

        m_Name!.text = hero.Name;
        // Fractions are shown as whole percentages, so 0.85 becomes 85. Indexing Stats by the
        // name's position holds because HeroTable.Parse keeps only rows with as many stats as
        // names.
        m_Stats!.text = string.Join("\n", HeroTable.StatNames.Select((n, i) => $"{n}  {hero.Stats[i] * 100:0}"));
        m_Radar!.EachPercent = hero.Stats;
        m_Radar.SetVerticesDirty();
        m_ChartRefreshFrames = 2;
        ShowPortrait(hero.PortraitAssetId);
    }

    private void ShowPortrait(int assetId)
    {
        // An id without an entry in the asset table clears the portrait, so the previous hero's
        // picture does not stay beside the new name.
        var info = AssetTable.AssetInfoByAssetID(assetId);
        if (info is null)
        {
            m_Portrait!.Sprite = null;
            return;
        }

        GameEntryMain.Resource.LoadAsset(info.ProjectPath, null, new LoadAssetCallbacks(
            (_, asset, _, _) =>
            {
                // The result comes through a callback, so the image is tested again at that point
                // as well as the asset's type.
                if (asset is FileAsset file && m_Portrait)
                {
                    m_Portrait!.SpritePath = file.FullPath;
                }
            },
            (name, error, _) => EngineLog.LogError($"Portrait '{name}' failed to load: {error}")));
    }

    /// <summary>
    /// Creates a child on the parent's layer and places it. With equal anchors, size is the child's
    /// own size; with anchors apart, it is added to the stretched size.
    /// </summary>
    private static SceneObject Child(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        var child = new SceneObject(name, rectTransform: true) { Layer = parent.Layer };
        child.Transform.SetParent(parent.Transform);
        var rect = child.EnsureRectTransform();
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return child;
    }

    /// <summary>
    /// Side count and start angle are the same for each chart, which keeps the scale, the hero's
    /// shape and the axis labels aligned.
    /// </summary>
    private RadarMap AddRadar(SceneObject parent, string name, Color color)
    {
        var radar = Child(parent, name, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(250, 250)).AddComponent<RadarMap>();
        radar.SideCount = HeroTable.StatNames.Length;
        radar.MinDistance = 8f;
        radar.InitialRadian = MathF.PI / 2;
        radar.Color = color;
        radar.RaycastTarget = false;
        m_Charts.Add(radar);
        return radar;
    }

    private static Text AddText(SceneObject parent, string name, string value, int size, Vector2 anchor, Vector2 position, Vector2 box, TextAnchor alignment)
    {
        var text = Child(parent, name, anchor, anchor, position, box).AddComponent<Text>();
        // Without a main font the component keeps the one it already has.
        text.Font = MainFont ?? text.Font;
        text.text = value;
        text.FontSize = size;
        text.Alignment = alignment;
        text.Color = Color.White;
        return text;
    }

    private static void Outline(Text text, Color color)
    {
        var outline = text.SceneObject.AddComponent<BetterOutlinePkg>();
        outline.EffectColor = color;
        outline.EffectDistance = new Vector2(2, -2);
    }
}
