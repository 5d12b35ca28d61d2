/*
 * Tests the click, double-click, long-press, drag and sound behaviour of UIButtonSuper, driven by
 * simulated pointers. The constructor builds a canvas with one button, whose listeners add a word
 * to m_Raised, and a sound component whose loader adds asset names to m_Sounds. Tests set the
 * button's flags and then step frames of a chosen length, because clicks and holds are told apart
 * by elapsed time. Both lists keep call order, so whole sequences can be compared.
 */
using System.Numerics;
using Kelvo.Engine;
using Kelvo.Framework;
using Kelvo.TestSupport;

namespace Kelvo.Launcher.Tests.UI;

public sealed class ButtonTests : IDisposable
{
    private static readonly Vector2 Inside = new(640, 360);
    private static readonly Vector2 Outside = new(100, 100);
    private readonly EngineFixture m_Engine = new();
    private readonly UIButtonSuper m_Button;
    private readonly List<string> m_Raised = new();
    private readonly List<string> m_Sounds = new();
    private readonly SoundComponent m_Sound;

    /// <summary>
    /// Only events subscribed here can show up in m_Raised. The loader and the asset table are in
    /// place before any input, and the closing step gives the new objects a frame before the first
    /// pointer arrives.
    /// </summary>
    public ButtonTests()
    {
        m_Sound = new SceneObject("Sound").AddComponent<SoundComponent>();
        m_Sound.AssetLoader = new RecordingLoader(m_Sounds);
        AssetTable.RegisterProvider(new Table());
        var canvas = new SceneObject("Canvas", rectTransform: true);
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        var so = new SceneObject("Btn_Test", rectTransform: true);
        so.Transform.SetParent(canvas.Transform);
        so.RectTransform!.SizeDelta = new Vector2(200, 80);
        so.AddComponent<Image>();
        m_Button = so.AddComponent<UIButtonSuper>();
        m_Button.onClick.AddListener(() => m_Raised.Add("click"));
        m_Button.onDoubleClick.AddListener(() => m_Raised.Add("double"));
        m_Button.onPress.AddListener(() => m_Raised.Add("press"));
        m_Button.onClickLeft.AddListener(() => m_Raised.Add("clickLeft"));
        m_Button.onClickRight.AddListener(() => m_Raised.Add("clickRight"));
        m_Button.onDoubleClickLeft.AddListener(() => m_Raised.Add("doubleLeft"));
        m_Button.onPressLeft.AddListener(() => m_Raised.Add("pressLeft"));
        m_Engine.Step();
    }

    public void Dispose() => m_Engine.Dispose();

    private sealed class Table : IAssetTableProvider
    {
        public AssetInfo? AssetInfoByAssetID(int iAssetID) => iAssetID switch
        {
            MainDefine.SoundId.CommonClick => new AssetInfo(iAssetID, "g1", "click", "sound", "Assets/GameMain/AssetsHotfix/Sound", AssetExtension.wav),
            7 => new AssetInfo(iAssetID, "g2", "tick", "sound", "Assets/GameMain/AssetsHotfix/Sound", AssetExtension.wav),
            _ => null,
        };

        public int CountOfAssetInfo() => 2;

        public void Reload()
        {
        }
    }

    /// <summary>
    /// Completes each load inside the call, so a sound shows in m_Sounds without waiting for a
    /// further frame. It records the bare file name: the table's asset for id 7 appears as tick.
    /// </summary>
    private sealed class RecordingLoader(List<string> names) : IResourceManager
    {
        public void LoadAsset(string assetName, Type? assetType, LoadAssetCallbacks loadAssetCallbacks, object? userData = null)
        {
            names.Add(Path.GetFileNameWithoutExtension(assetName));
            loadAssetCallbacks.LoadAssetSuccessCallback(assetName, new object(), 0, userData);
        }

        public void UnloadAsset(object asset)
        {
        }

        public bool HasAsset(string assetName) => true;
    }

    /// <summary>
    /// Takes two frames, one down and one up, so a click with seconds 0.01 lasts 0.02 s. Pointer id
    /// -1 acts as the left button, -2 as the right and -3 as the middle one.
    /// </summary>
    private void Click(int pointerId = -1, double seconds = 1.0 / 60)
    {
        m_Engine.Down(Inside, pointerId, seconds);
        m_Engine.Up(Inside, pointerId, seconds);
    }

    /// <summary>
    /// No extra frame is stepped before the asserts, so a delayed click would fail here. IsDownExit
    /// is true although the pointer never left the button, so it does not by itself mean an exit.
    /// </summary>
    [Fact]
    public void A_default_click_raises_click_and_left_click_at_once_and_plays_the_common_click_sound()
    {
        Click();
        Assert.Equal(["click", "clickLeft"], m_Raised);
        Assert.Equal(["click"], m_Sounds);
        Assert.Equal(5, m_Sound.GetSoundGroup("UISound")!.SoundAgentCount);
        Assert.False(m_Button.IsDraging);
        Assert.True(m_Button.IsDownExit);
    }

    /// <summary>
    /// The waits bracket the window: 5 frames of 0.01 s after the release the single click is still
    /// held back, and after 12 it has been raised, so the window closes between 0.05 and 0.12 s
    /// after the release. A second click inside it replaces the single click instead of adding to
    /// it.
    /// </summary>
    [Fact]
    public void Double_clicks_within_the_window_raise_only_the_double_click()
    {
        m_Button.m_CanDoubleClick = true;
        Click(seconds: 0.01);
        Click(seconds: 0.01);
        m_Engine.Steps(12, 0.01);
        Assert.Equal(["double", "doubleLeft"], m_Raised);

        m_Raised.Clear();
        Click(seconds: 0.01);
        m_Engine.Steps(5, 0.01);
        Assert.Empty(m_Raised);
        m_Engine.Steps(7, 0.01);
        Assert.Equal(["click", "clickLeft"], m_Raised);
    }

    /// <summary>
    /// The second click cancels the waiting single click, and as m_CanDoubleClick is not set here,
    /// no double click takes its place.
    /// </summary>
    [Fact]
    public void With_long_press_on_a_click_waits_for_the_window_and_two_clicks_raise_nothing()
    {
        m_Button.m_CanLongPress = true;
        Click(seconds: 0.01);
        Assert.Empty(m_Raised);
        m_Engine.Steps(12, 0.01);
        Assert.Equal(["click", "clickLeft"], m_Raised);

        m_Raised.Clear();
        Click(seconds: 0.01);
        Click(seconds: 0.01);
        m_Engine.Steps(12, 0.01);
        Assert.Empty(m_Raised);
    }

    /// <summary>
    /// Presses fall on frames 9 to 15, which makes 7, or 1 when once is set; each adds press and
    /// then pressLeft, hence 14 or 2 entries. The step of 0.125 s is exact in binary, so the sum
    /// cannot drift and move the first press to another frame.
    /// </summary>
    [Theory]
    [InlineData(false, 7)]
    [InlineData(true, 1)]
    public void Holding_past_the_duration_raises_press_every_frame_or_once_and_the_release_gives_no_click(bool once, int presses)
    {
        m_Button.m_CanLongPress = true;
        m_Button.m_ResponseOnceByPress = once;
        // Held for 15 frames of 0.125 s: the time held passes 1 s on the 9th.
        for (var i = 0; i < 15; i++)
        {
            m_Engine.Down(Inside, seconds: 0.125);
        }

        Assert.True(m_Button.IsPress);
        Assert.Equal(presses * 2, m_Raised.Count);
        Assert.All(m_Raised.Where((_, i) => i % 2 == 0), r => Assert.Equal("press", r));
        Assert.All(m_Raised.Where((_, i) => i % 2 == 1), r => Assert.Equal("pressLeft", r));

        m_Raised.Clear();
        // The 0.5 s stepped after the release outlast the delay of a single click, so a late one
        // would be seen. The click sound is still played once, so it does not depend on the click
        // event.
        m_Engine.Up(Inside, seconds: 0.1);
        m_Engine.Steps(5, 0.1);
        Assert.Empty(m_Raised);
        Assert.Equal(["click"], m_Sounds);
        Assert.False(m_Button.IsPress);
    }

    [Fact]
    public void Leaving_while_held_clears_the_press_but_the_hold_goes_on()
    {
        m_Button.m_CanLongPress = true;
        m_Button.m_ResponseOnceByPress = true;
        for (var i = 0; i < 5; i++)
        {
            m_Engine.Down(Inside, seconds: 0.25);
        }

        Assert.Equal(["press", "pressLeft"], m_Raised);

        // The exit clears the press, so the running hold fires once more in the same frame.
        m_Engine.Down(Outside, seconds: 0.1);
        Assert.True(m_Button.IsDownExit);
        Assert.True(m_Button.IsDown);
        Assert.Equal(-1, m_Button.FingerId);
        Assert.Equal(["press", "pressLeft", "press", "pressLeft"], m_Raised);
        m_Engine.Down(Outside, seconds: 0.1);
        Assert.Equal(4, m_Raised.Count);
    }

    /// <summary>
    /// The Down cell would give a right press away by its sound, yet pointer -2 leaves no event, no
    /// sound and no down state, though clickRight is subscribed. The middle button plays one sound,
    /// not one for each cell.
    /// </summary>
    [Fact]
    public void Right_button_events_change_nothing_and_a_middle_click_raises_only_the_plain_click()
    {
        m_Button.m_ButtonUISounds = [new ButtonSoundCell { ButtonSoundType = ButtonSoundType.Down }, new ButtonSoundCell()];
        Click(pointerId: -2);
        m_Engine.Steps(3);
        Assert.Empty(m_Raised);
        Assert.Empty(m_Sounds);
        Assert.False(m_Button.IsDown);

        Click(pointerId: -3);
        Assert.Equal(["click"], m_Raised);
        Assert.Equal(["click"], m_Sounds);
    }

    /// <summary>
    /// SetPointers replaces the whole set, so a finger missing from the next call counts as lifted.
    /// Finger 1 comes and goes without effect; the hold ends when finger 0 goes.
    /// </summary>
    [Fact]
    public void A_second_finger_is_not_tracked_and_only_the_tracked_finger_ends_the_hold()
    {
        Input.SetPointers([new PointerState(0, Inside, true)]);
        m_Engine.Step();
        Input.SetPointers([new PointerState(0, Inside, true), new PointerState(1, Inside, true)]);
        m_Engine.Step();
        Assert.Equal(0, m_Button.FingerId);

        Input.SetPointers([new PointerState(0, Inside, true)]);
        m_Engine.Step();
        Assert.True(m_Button.IsDown);
        Input.SetPointers([]);
        m_Engine.Step();
        Assert.False(m_Button.IsDown);
        Assert.False(m_Button.IsDraging);
    }

    /// <summary>
    /// Interactable goes off after the down and before the first move, so the whole drag runs on a
    /// disabled button. Its four callbacks give only two sounds.
    /// </summary>
    [Fact]
    public void Drags_reach_the_callbacks_and_play_the_drag_sound_also_when_not_interactable()
    {
        var drags = new List<string>();
        m_Button.m_ButtonUISounds = [new ButtonSoundCell { ButtonSoundType = ButtonSoundType.Drag, SoundId = 7 }];
        m_Button.onBeginDrag = _ => drags.Add("begin");
        m_Button.onDrag = _ => drags.Add("drag");
        m_Button.onEndDrag = _ => drags.Add("end");
        m_Engine.Down(Inside);
        m_Button.Interactable = false;
        m_Engine.Down(Inside + new Vector2(30, 0));
        m_Engine.Down(Inside + new Vector2(60, 0));
        m_Engine.Up(Inside + new Vector2(60, 0));

        Assert.Equal(["begin", "drag", "drag", "end"], drags);
        Assert.Equal(["tick", "tick"], m_Sounds);
    }

    /// <summary>
    /// The 0.3 s spent switched off is longer than the double-click window, yet the click is
    /// neither raised nor lost: it comes once the button is on again and the window has run out.
    /// </summary>
    [Fact]
    public void Turning_interactable_off_freezes_pending_clicks_and_holds_until_it_is_on_again()
    {
        m_Button.m_CanDoubleClick = true;
        Click(seconds: 0.01);
        m_Button.Interactable = false;
        m_Engine.Steps(30, 0.01);
        Assert.Empty(m_Raised);
        m_Button.Interactable = true;
        m_Engine.Steps(12, 0.01);
        Assert.Equal(["click", "clickLeft"], m_Raised);

        // An up while the flag is off is not seen: the hold lasts and no other pointer is tracked.
        m_Engine.Down(Inside);
        m_Button.Interactable = false;
        m_Engine.Up(Inside);
        m_Button.Interactable = true;
        Assert.True(m_Button.IsDown);
        // The missed release leaves pointer -1 tracked, so a press by pointer 3 cannot take over.
        Input.SetPointers([new PointerState(3, Inside, true)]);
        m_Engine.Step();
        Assert.Equal(-1, m_Button.FingerId);
    }

    /// <summary>
    /// GetButtonSound returns the first cell of a kind, or null, so the second Click cell stays
    /// silent. The packed cell keeps the default sound id, which would show up as click if its
    /// asset type were ignored. Id 999 is not in the table, and the null it returns ends in a log
    /// entry instead of a load.
    /// </summary>
    [Fact]
    public void Only_the_first_cell_of_a_kind_plays_and_packed_or_unknown_sounds_stay_silent()
    {
        m_Button.m_ButtonUISounds =
        [
            new ButtonSoundCell { ButtonSoundType = ButtonSoundType.Click, SoundId = 7 },
            new ButtonSoundCell { ButtonSoundType = ButtonSoundType.Click },
            new ButtonSoundCell { ButtonSoundType = ButtonSoundType.Down, ButtonSoundAssetType = ButtonSoundAssetType.Packed },
            new ButtonSoundCell { ButtonSoundType = ButtonSoundType.Up, SoundId = 999 },
        ];
        Click();
        Assert.Equal(["tick"], m_Sounds);
        Assert.Contains(EngineLog.Entries, e => e.Text == "has not assetId:999");
        Assert.Same(m_Button.m_ButtonUISounds[0], m_Button.GetButtonSound(ButtonSoundType.Click));
        Assert.Null(m_Button.GetButtonSound(ButtonSoundType.Enter));
    }
}
