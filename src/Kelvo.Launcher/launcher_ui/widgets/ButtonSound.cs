/// <summary>The pointer event a button sound belongs to.</summary>
public enum ButtonSoundType
{
    Down = 0,
    Up = 1,
    Click = 2,
    Enter = 3,
    Exit = 4,
    Drag = 5,
}

/// <summary>Where a button sound's asset lies.</summary>
public enum ButtonSoundAssetType
{
    /// <summary>Hot-update content, found through the asset table.</summary>
    Hotfix = 0,

    /// <summary>Content packed with the application; buttons do not play these.</summary>
    Packed = 1,
}

/// <summary>One sound of one button.</summary>
[Serializable]
public class ButtonSoundCell
{
    public ButtonSoundAssetType ButtonSoundAssetType = ButtonSoundAssetType.Hotfix;
    public ButtonSoundType ButtonSoundType = ButtonSoundType.Click;
    public int SoundId = MainDefine.SoundId.CommonClick;
}

public delegate void ButtonBeginDragCallback(Kelvo.Engine.PointerEventData eventData);

public delegate void ButtonDragCallback(Kelvo.Engine.PointerEventData eventData);

public delegate void ButtonEndDragCallback(Kelvo.Engine.PointerEventData eventData);
