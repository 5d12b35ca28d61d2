/*
 * Carries one dialog's settings, texts and callbacks from the caller to the view, as a record that
 * the reference pool can reuse after Clear.
 */
using Kelvo.Framework;

namespace Main.Runtime;

/// <summary>A dialog request: button mode, texts and button actions, each called with <see cref="UserData"/>.</summary>
public class DialogParams : IReference
{
    /// <summary>Above 0 shows confirm, above 1 also cancel, above 2 also the third button.</summary>
    public int Mode { get; set; }

    public bool ShowCloseBtn { get; set; }

    public bool SureNoCanCloseView { get; set; }

    public bool BgCanCloseView { get; set; }

    public string? Title { get; set; }

    public string? Message { get; set; }

    public string? ConfirmText { get; set; }

    public Action<object>? OnClickConfirm { get; set; }

    public string? CancelText { get; set; }

    public Action<object>? OnClickCancel { get; set; }

    public string? OtherText { get; set; }

    public Action<object>? OnClickOther { get; set; }

    public Action<object>? OnClickBackground { get; set; }

    public Action<object>? OnClickClose { get; set; }

    public object? UserData { get; set; }

    /// <summary>
    /// Has to reset each property, new ones included: an action left behind would be carried into
    /// the next dialog that reuses the record.
    /// </summary>
    public void Clear()
    {
        Mode = 0;
        ShowCloseBtn = false;
        SureNoCanCloseView = false;
        BgCanCloseView = false;
        // Texts become empty here but are null in a new record, so a reader must treat both as not
        // set.
        Title = string.Empty;
        Message = string.Empty;
        ConfirmText = string.Empty;
        OnClickConfirm = null;
        CancelText = string.Empty;
        OnClickCancel = null;
        OtherText = string.Empty;
        OnClickOther = null;
        OnClickBackground = null;
        OnClickClose = null;
        // The same holds for the user data: after Clear it is an empty string, not null.
        UserData = string.Empty;
    }
}
