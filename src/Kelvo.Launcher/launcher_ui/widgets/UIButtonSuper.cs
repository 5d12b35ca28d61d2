/*
 * Turns raw pointer events into click, double-click and long-press events. The pointer handlers
 * mostly record state: which pointer holds the button, whether it is down, and how many clicks are
 * waiting. Update reads that state each frame, times the hold and the double-click window, and
 * raises the events. A long press sets isPress, which makes the click that ends it not count. Each
 * general event is followed by its left or right variant, chosen from the stored pointer event.
 */
using Kelvo.Engine;
using Kelvo.Framework;

/// <summary>
/// The system's button. It replaces the engine button's click handling: it tracks one pointer at a time,
/// tells a single click from a double click by a short waiting window, raises a long press while held,
/// forwards drags, raises left-button variants of its events, and plays a sound per pointer event.
/// Right mouse button events are ignored throughout.
/// </summary>
public class UIButtonSuper : Button, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private const string UISoundGroupName = "UISound";

    /// <summary>
    /// At most one entry per pointer event takes effect, because GetButtonSound returns the first
    /// match.
    /// </summary>
    public List<ButtonSoundCell> m_ButtonUISounds = new() { new ButtonSoundCell() };
    public bool m_CanClick = true;
    public bool m_CanDoubleClick;
    public float m_DoubleClickIntervalTime = 0.1f;
    public ButtonClickedEvent onDoubleClick = new();
    public bool m_CanLongPress;
    public bool m_ResponseOnceByPress;
    public float m_LongPressDurationTime = 1f;
    public ButtonClickedEvent onPress = new();
    public ButtonBeginDragCallback? onBeginDrag;
    public ButtonDragCallback? onDrag;
    public ButtonEndDragCallback? onEndDrag;
    public ButtonClickedEvent onClickLeft = new();
    public ButtonClickedEvent onClickRight = new();
    public ButtonClickedEvent onDoubleClickLeft = new();
    public ButtonClickedEvent onDoubleClickRight = new();
    public ButtonClickedEvent onPressLeft = new();
    public ButtonClickedEvent onPressRight = new();

    /// <summary>
    /// Tells OnDoAction which mouse button was used; set on press, cleared on release and set again
    /// by the click.
    /// </summary>
    private PointerEventData? pointerDownEventData;
    private bool isDown;
    private bool isPress;
    /// <summary>
    /// Set when the owning pointer goes up or leaves, and cleared by the next accepted press.
    /// </summary>
    private bool isDownExit;
    private float downTime;
    /// <summary>
    /// int.MinValue means that no pointer holds the button; accepted pointer ids start at -1, so
    /// the two cannot clash.
    /// </summary>
    private int fingerId = int.MinValue;
    private float clickIntervalTime;
    private int clickTimes;

    /// <summary>
    /// True from an accepted press until its release, whether or not the pointer has moved.
    /// </summary>
    public bool IsDraging => fingerId != int.MinValue;

    public int FingerId => fingerId;

    public bool IsDown => isDown;

    public bool IsPress => isPress;

    public bool IsDownExit => isDownExit;

    public ButtonSoundCell? GetButtonSound(ButtonSoundType buttonSoundType)
    {
        foreach (var cell in m_ButtonUISounds)
        {
            if (cell.ButtonSoundType == buttonSoundType)
            {
                return cell;
            }
        }

        return null;
    }

    public override void OnPointerEnter(PointerEventData eventData)
    {
        if (eventData.Button == InputButton.Right)
        {
            return;
        }

        base.OnPointerEnter(eventData);
        if (Interactable)
        {
            PlayButtonSound(ButtonSoundType.Enter);
        }
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button == InputButton.Right)
        {
            return;
        }

        base.OnPointerDown(eventData);
        // The first pointer owns the button until it is released: while finger 0 holds it, a press
        // by finger 1 reaches the base class but changes nothing here.
        if (Interactable && eventData.PointerId >= -1 && fingerId == int.MinValue)
        {
            fingerId = eventData.PointerId;
            isDownExit = false;
            downTime = 0;
            isDown = true;
            pointerDownEventData = eventData;
            PlayButtonSound(ButtonSoundType.Down);
        }
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button == InputButton.Right)
        {
            return;
        }

        base.OnPointerUp(eventData);
        // Another pointer's release must not end the owner's hold, so the ids have to match.
        if (Interactable && fingerId == eventData.PointerId)
        {
            isDown = false;
            fingerId = int.MinValue;
            isDownExit = true;
            pointerDownEventData = null;
            PlayButtonSound(ButtonSoundType.Up);
        }
    }

    public override void OnPointerExit(PointerEventData eventData)
    {
        if (eventData.Button == InputButton.Right)
        {
            return;
        }

        base.OnPointerExit(eventData);
        if (Interactable && fingerId == eventData.PointerId)
        {
            // Clears only the long-press mark; isDown and fingerId stay set until the pointer goes
            // up.
            isPress = false;
            isDownExit = true;
            PlayButtonSound(ButtonSoundType.Exit);
        }
    }

    /// <summary>Counts the click; the click event itself is raised by the per-frame update.</summary>
    public override void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == InputButton.Right)
        {
            return;
        }

        if (Interactable)
        {
            // Stored again because OnPointerUp sets it to null, while OnDoAction needs the button
            // when Update raises the click later.
            pointerDownEventData = eventData;
            // This click is the end of a long press that has already raised its event, so it
            // clears the mark and is not counted.
            if (isPress)
            {
                isPress = false;
            }
            else
            {
                clickTimes++;
            }

            PlayButtonSound(ButtonSoundType.Click);
        }
    }

    /// <summary>
    /// The base handler is not called, so submit input raises no click; clicks come from the
    /// pointer alone.
    /// </summary>
    public override void OnSubmit(BaseEventData eventData)
    {
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button == InputButton.Right)
        {
            return;
        }

        // Drags are passed on without the Interactable and fingerId tests that the press handlers
        // make.
        onBeginDrag?.Invoke(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.Button == InputButton.Right)
        {
            return;
        }

        // Runs for every drag event, so a Drag sound is requested repeatedly during one drag.
        PlayButtonSound(ButtonSoundType.Drag);
        onDrag?.Invoke(eventData);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.Button == InputButton.Right)
        {
            return;
        }

        onEndDrag?.Invoke(eventData);
    }

    protected override void Update()
    {
        base.Update();
        // While the button is not interactable the timers stand still and counted clicks wait.
        if (!Interactable)
        {
            return;
        }

        var step = Time.DeltaTime;
        if (isDown)
        {
            // Without long press there is nothing to time while held, and clicks already counted
            // wait for the release.
            if (!m_CanLongPress)
            {
                return;
            }

            // Limits a hold to one event. Without this option onPress is raised again every frame
            // past the limit, since downTime is not reset until the next press.
            if (m_ResponseOnceByPress && isPress)
            {
                return;
            }

            downTime += step;
            // The limit must be passed, not just reached: with 1 s and frames of 0.25 s, the
            // fourth frame gives 1.0 and the fifth raises the event.
            if (downTime > m_LongPressDurationTime)
            {
                isPress = true;
                onPress.Invoke();
                OnDoAction(onPressLeft, onPressRight);
            }
        }

        if (clickTimes >= 1)
        {
            // With neither double click nor long press enabled there is nothing to tell apart, so
            // the click is raised without the wait. Several clicks counted before this frame give
            // one event.
            if (!m_CanLongPress && !m_CanDoubleClick && m_CanClick)
            {
                onClick.Invoke();
                OnDoAction(onClickLeft, onClickRight);
                clickTimes = 0;
                return;
            }

            // The window runs from the first counted click and a second one does not restart it.
            // With 0.1 s and frames of 0.04 s, 0.04 and 0.08 wait and 0.12 decides.
            clickIntervalTime += step;
            if (clickIntervalTime < m_DoubleClickIntervalTime)
            {
                return;
            }

            // Three or more clicks within the window count as one double click.
            if (clickTimes >= 2)
            {
                if (m_CanDoubleClick)
                {
                    onDoubleClick.Invoke();
                    OnDoAction(onDoubleClickLeft, onDoubleClickRight);
                }
            }
            else if (m_CanClick)
            {
                onClick.Invoke();
                OnDoAction(onClickLeft, onClickRight);
            }

            // Time and count are reset together, so the next click starts a full window of its
            // own.
            clickIntervalTime = 0;
            clickTimes = 0;
        }
    }

    private void OnDoAction(ButtonClickedEvent? leftAction, ButtonClickedEvent? rightAction)
    {
        // With no stored pointer event the button is unknown, so no variant is raised; the caller
        // has already raised the general event.
        if (pointerDownEventData is null)
        {
            return;
        }

        switch (pointerDownEventData.Button)
        {
            case InputButton.Right:
                rightAction?.Invoke();
                break;
            case InputButton.Left:
                leftAction?.Invoke();
                break;
        }
    }

    private void PlayButtonSound(ButtonSoundType buttonSoundType)
    {
        var cell = GetButtonSound(buttonSoundType);
        if (cell is null)
        {
            return;
        }

        var sound = GameEntryMain.Sound;
        if (sound is null)
        {
            return;
        }

        // The group is created on first use, so no set-up call is needed before a button can play.
        if (!sound.HasSoundGroup(UISoundGroupName))
        {
            sound.AddSoundGroup(UISoundGroupName, 5);
        }

        if (cell.ButtonSoundAssetType == ButtonSoundAssetType.Packed)
        {
            return;
        }

        var playSoundParams = PlaySoundParams.Create();
        playSoundParams.Loop = false;
        playSoundParams.Priority = 100;
        playSoundParams.VolumeInSoundGroup = 1f;
        playSoundParams.SpatialBlend = 0f;
        var assetInfo = AssetTable.AssetInfoByAssetID(cell.SoundId);
        if (assetInfo is null)
        {
            // The parameters come from a pool, so they are handed back here, where PlaySound will
            // not receive them.
            ReferencePool.Release(playSoundParams);
            return;
        }

        sound.PlaySound(assetInfo.ProjectPath, UISoundGroupName, 50, playSoundParams, null);
    }
}
