/*
 * Checks how pointer and key input reaches UI handlers: which object is hit, which events follow,
 * and in what order. The tests place input in the static Input state, and m_Engine.Step() turns it
 * into events, so one step stands for one frame. A Recorder on the target logs callbacks as short
 * strings, and the tests compare that log with an exact sequence. Positions are screen pixels on a
 * 1280 by 720 screen, whose centre is (640, 360). EventSystem.Raycast can also be asked directly,
 * without a step.
 */
using System.Numerics;
using Kelvo.Engine;
using Kelvo.TestSupport;

namespace Kelvo.Engine.Tests.UI;

public sealed class PointerRoutingTests : IDisposable
{
    private readonly EngineFixture m_Engine = new();

    public void Dispose() => m_Engine.Dispose();

    /// <summary>
    /// Writes the pointer id, button or horizontal movement into the entries, so one list
    /// comparison checks order, count and arguments together.
    /// </summary>
    private sealed class Recorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler,
        IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, ISubmitHandler
    {
        public readonly List<string> Log = new();

        public void OnPointerDown(PointerEventData e) => Log.Add($"down{e.PointerId}");

        public void OnPointerUp(PointerEventData e) => Log.Add($"up{e.PointerId}");

        public void OnPointerEnter(PointerEventData e) => Log.Add($"enter{e.PointerId}");

        public void OnPointerExit(PointerEventData e) => Log.Add($"exit{e.PointerId}");

        public void OnPointerClick(PointerEventData e) => Log.Add($"click{e.PointerId}:{e.Button}");

        public void OnBeginDrag(PointerEventData e) => Log.Add("begin-drag");

        public void OnDrag(PointerEventData e) => Log.Add($"drag{e.Delta.X}");

        public void OnEndDrag(PointerEventData e) => Log.Add("end-drag");

        public void OnSubmit(BaseEventData e) => Log.Add("submit");
    }

    /// <summary>
    /// Replaces the whole pointer state with a single pointer. Ids -1, -2 and -3 are the left,
    /// middle-excluded right and middle mouse buttons as the click tests show; ids from 0 up are
    /// touches.
    /// </summary>
    private static void Pointer(int id, Vector2 at, bool pressed) => Input.SetPointers([new PointerState(id, at, pressed)]);

    private static Vector2 CenterOf(Component c) => UIRuntime.GetScreenCenter(c.SceneObject.RectTransform!);

    [Fact]
    public void The_topmost_target_gets_the_press_highest_sorting_order_first()
    {
        var high = UITestScene.RootCanvas("High", sortingOrder: 5);
        var top = UITestScene.Widget<Image>(high, "Top", Vector2.Zero, new Vector2(100, 100)).SceneObject.AddComponent<Recorder>();
        var low = UITestScene.RootCanvas("Low", sortingOrder: 1);
        var under = UITestScene.Widget<Image>(low, "Under", Vector2.Zero, new Vector2(300, 300)).SceneObject.AddComponent<Recorder>();
        var later = UITestScene.Widget<Image>(low, "LaterSibling", new Vector2(100, 0), new Vector2(50, 50)).SceneObject.AddComponent<Recorder>();

        // Top covers the centre on the canvas with order 5. At x = 740 both Under (490 to 790) and
        // LaterSibling (715 to 765) are hit, and the later sibling wins. At y = 480 only Under is
        // left, as its half height is 150.
        Assert.Equal("Top", EventSystem.Raycast(new Vector2(640, 360)).SceneObject!.Name);
        Assert.Equal("LaterSibling", EventSystem.Raycast(new Vector2(740, 360)).SceneObject!.Name);
        Assert.Equal("Under", EventSystem.Raycast(new Vector2(640, 480)).SceneObject!.Name);
        Assert.False(EventSystem.Raycast(new Vector2(10, 10)).IsValid);

        // From here the ways to let a ray through are tried in turn: a flag on the graphic, a
        // canvas group over the tree, and a disabled raycaster, which takes its whole canvas out
        // of the search.
        top.SceneObject.GetComponent<Image>()!.RaycastTarget = false;
        Assert.Equal("Under", EventSystem.Raycast(new Vector2(640, 360)).SceneObject!.Name);
        top.SceneObject.GetComponent<Image>()!.RaycastTarget = true;
        high.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        Assert.Equal("Under", EventSystem.Raycast(new Vector2(640, 360)).SceneObject!.Name);
        low.GetComponent<GraphicRaycaster>()!.Enabled = false;
        Assert.False(EventSystem.Raycast(new Vector2(640, 360)).IsValid);
        // Raycast only answers a query; no handler is called by it.
        Assert.Empty(under.Log.Concat(later.Log));
    }

    [Fact]
    public void Mouse_click_goes_enter_down_up_click_exit_and_reaches_the_handler_above_a_plain_graphic()
    {
        var root = UITestScene.RootCanvas();
        // The panel has the handler but no graphic, and the label has the graphic but no handler.
        // The ray hits the label, and the events climb to the panel.
        var panel = UITestScene.Child(root, "Panel", Vector2.Zero, new Vector2(200, 200));
        var rec = panel.AddComponent<Recorder>();
        var label = UITestScene.Widget<Image>(panel, "Label", Vector2.Zero, new Vector2(50, 50));
        var at = CenterOf(label);

        m_Engine.Step();
        // Hovering before pressing gives the enter event a frame of its own. The last move, to (5,
        // 5), lies outside the panel and brings the exit.
        Pointer(-1, at, false);
        m_Engine.Step();
        Pointer(-1, at, true);
        m_Engine.Step();
        Pointer(-1, at, false);
        m_Engine.Step();
        Pointer(-1, new Vector2(5, 5), false);
        m_Engine.Step();

        Assert.Equal(["enter-1", "down-1", "up-1", "click-1:Left", "exit-1"], rec.Log);
    }

    [Fact]
    public void Presses_and_releases_within_one_frame_are_each_delivered_in_order()
    {
        var root = UITestScene.RootCanvas();
        var rec = UITestScene.Widget<Image>(root, "Tap", Vector2.Zero, new Vector2(100, 100)).SceneObject.AddComponent<Recorder>();
        var at = CenterOf(rec);
        PointerState Edge(bool pressed) => new(-1, at, pressed);

        // A tap: press and release between two frames, so the level after them is up.
        Input.SetPointers([Edge(false)], [Edge(true), Edge(false)]);
        m_Engine.Step();
        Assert.Equal(["enter-1", "down-1", "up-1", "click-1:Left"], rec.Log);

        // The events belong to their frame: the next frames do not click again.
        m_Engine.Step();
        m_Engine.Step();
        Assert.Single(rec.Log, "click-1:Left");

        // Tap, then press again within the frame: one click, and the pointer stays down.
        rec.Log.Clear();
        // No enter is expected this time, because the pointer never left the target.
        Input.SetPointers([Edge(true)], [Edge(true), Edge(false), Edge(true)]);
        m_Engine.Step();
        Assert.Equal(["down-1", "up-1", "click-1:Left", "down-1"], rec.Log);
        Input.SetPointers([Edge(false)], [Edge(false)]);
        m_Engine.Step();
        // The press left open by the previous frame is completed by this lone release, which gives
        // the second click.
        Assert.Equal(["down-1", "up-1", "click-1:Left", "down-1", "up-1", "click-1:Left"], rec.Log);
    }

    [Fact]
    public void A_drag_past_the_threshold_begins_drags_and_ends_without_a_click()
    {
        var root = UITestScene.RootCanvas();
        var rec = UITestScene.Widget<Image>(root, "Knob", Vector2.Zero, new Vector2(200, 200)).SceneObject.AddComponent<Recorder>();
        var at = CenterOf(rec);

        Pointer(0, at, true);
        m_Engine.Step();
        // 4 pixels stay within the threshold of 10, so nothing is logged. The next move, to 24,
        // starts the drag, and its delta is 20, the distance since the previous frame and not
        // since the press.
        Pointer(0, at + new Vector2(4, 0), true);
        m_Engine.Step();
        Pointer(0, at + new Vector2(24, 0), true);
        m_Engine.Step();
        Pointer(0, at + new Vector2(30, 0), true);
        m_Engine.Step();
        // An empty list means the touch is gone, which counts as its release: up, end of drag,
        // then exit, with no click because a drag took place.
        Input.SetPointers([]);
        m_Engine.Step();

        Assert.Equal(["enter0", "down0", "begin-drag", "drag20", "drag6", "up0", "end-drag", "exit0"], rec.Log);
    }

    [Theory]
    [InlineData(-2, "click-2:Right")]
    [InlineData(-3, "click-3:Middle")]
    [InlineData(1, "click1:Left")]
    public void Other_buttons_and_touches_click_with_their_id_and_button(int id, string click)
    {
        var root = UITestScene.RootCanvas();
        var rec = UITestScene.Widget<Image>(root, "Target", Vector2.Zero, new Vector2(200, 200)).SceneObject.AddComponent<Recorder>();
        var at = CenterOf(rec);

        Pointer(id, at, true);
        m_Engine.Step();
        Pointer(id, at, false);
        m_Engine.Step();

        Assert.Contains(click, rec.Log);
        // Touches log an enter under their own id, while the right and middle buttons click
        // without one.
        Assert.Equal(id >= 0, rec.Log.Contains($"enter{id}"));
    }

    [Fact]
    public void Releasing_elsewhere_gives_up_but_no_click()
    {
        var root = UITestScene.RootCanvas();
        var rec = UITestScene.Widget<Image>(root, "Target", Vector2.Zero, new Vector2(100, 100)).SceneObject.AddComponent<Recorder>();
        UITestScene.Widget<Image>(root, "Other", new Vector2(300, 0), new Vector2(100, 100));
        var at = CenterOf(rec);
        // The pointer moves 300 pixels, which would otherwise start a drag. With the threshold out
        // of reach, the missing click can only come from releasing over another object.
        EventSystem.DragThreshold = 10000;
        try
        {
            Pointer(-1, at, true);
            m_Engine.Step();
            Pointer(-1, at + new Vector2(300, 0), false);
            m_Engine.Step();
        }
        finally
        {
            // The threshold is static, so it must be restored even when a step throws; the drag
            // test depends on 10.
            EventSystem.DragThreshold = 10;
        }

        // The release goes to the object that was pressed, although the pointer is over Other by
        // then.
        Assert.Equal(["enter-1", "down-1", "up-1", "exit-1"], rec.Log);
    }

    [Fact]
    public void Button_clicks_only_while_interactable_and_submits_with_return()
    {
        var root = UITestScene.RootCanvas();
        var button = UITestScene.Widget<Image>(root, "Btn", Vector2.Zero, new Vector2(100, 40)).SceneObject.AddComponent<Button>();
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        var at = CenterOf(button);

        // Leaves the pointer resting on the button, which is why the state after a click is
        // Highlighted.
        void Click()
        {
            Pointer(-1, at, true);
            m_Engine.Step();
            Pointer(-1, at, false);
            m_Engine.Step();
        }

        Click();
        Assert.Equal(1, clicks);
        Assert.Equal(SelectionState.Highlighted, button.CurrentSelectionState);

        button.Interactable = false;
        Click();
        Assert.Equal(SelectionState.Disabled, button.CurrentSelectionState);
        button.Interactable = true;
        // A group switches off the controls below it without touching their own flag: Interactable
        // stays true while IsInteractable() turns false.
        root.AddComponent<CanvasGroup>().Interactable = false;
        Click();
        Assert.Equal(1, clicks);
        Assert.True(button.Interactable);
        Assert.False(button.IsInteractable());

        root.GetComponent<CanvasGroup>()!.Interactable = true;
        // Return raises the same onClick as the pointer does, which takes the count from 1 to 2.
        Input.SetKeys([KeyCode.Return]);
        m_Engine.Step();
        // The key has to be let go first, so that the next press counts as a new one.
        Input.SetKeys([]);
        Assert.Equal(2, clicks);

        // A key pressed and released between two frames: down and up in the one frame, and it submits.
        Input.SetKeys([], [(KeyCode.Return, true), (KeyCode.Return, false)]);
        Assert.True(Input.GetKeyDown(KeyCode.Return) && Input.GetKeyUp(KeyCode.Return) && !Input.GetKey(KeyCode.Return));
        m_Engine.Step();
        Input.SetKeys([]);
        Assert.Equal(3, clicks);
    }
}
