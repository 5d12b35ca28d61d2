/*
 * Shows one dialog request at a time in a view that is reused. Wake binds the widgets and attaches
 * the click handlers; OpenView stores the request, fills the texts and picks the buttons; a click
 * then goes through Press, which runs the action and hides the view. OpenView never activates the
 * object itself, so the caller does that first, as UIInitRootForm does.
 */
using Kelvo.Engine;

namespace Main.Runtime.UI;

/// <summary>The dialog view: title, message and up to three buttons, as a <see cref="DialogParams"/> asks.</summary>
public class UIDialogForm : UIBaseForm
{
    private UIButtonSuper? m_Btn_bg;
    private Text? m_Txt_Content;
    private Text? m_Txt_Tilte;
    private UIButtonSuper? m_Btn_Cancel;
    private Text? m_Txt_Cancel;
    private UIButtonSuper? m_Btn_Sure;
    private Text? m_Txt_Sure;
    private UIButtonSuper? m_Btn_Other;
    private Text? m_Txt_Other;
    private DialogParams? m_DialogParams;

    // Counts openings, so a button whose action opened the next dialog leaves that one on screen.
    private int m_Openings;

    protected override void Wake()
    {
        OnInit(this);
        // The button fields are filled by OnInit, so the listeners can only be attached after it.
        m_Btn_bg!.onClick.AddListener(OnClickBackground);
        m_Btn_Cancel!.onClick.AddListener(OnClickCancel);
        m_Btn_Sure!.onClick.AddListener(OnClickSure);
        m_Btn_Other!.onClick.AddListener(OnClickOther);
    }

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        var bind = GetComponent<ComponentAutoBindTool>()!;
        // The number is the component's place in the bind tool's list, so the two must change
        // together.
        m_Btn_bg = bind.GetBindComponent<UIButtonSuper>(0);
        m_Txt_Content = bind.GetBindComponent<Text>(1);
        m_Txt_Tilte = bind.GetBindComponent<Text>(2);
        m_Btn_Cancel = bind.GetBindComponent<UIButtonSuper>(3);
        m_Txt_Cancel = bind.GetBindComponent<Text>(4);
        m_Btn_Sure = bind.GetBindComponent<UIButtonSuper>(5);
        m_Txt_Sure = bind.GetBindComponent<Text>(6);
        m_Btn_Other = bind.GetBindComponent<UIButtonSuper>(7);
        m_Txt_Other = bind.GetBindComponent<Text>(8);
    }

    /// <summary>Shows the request (a <see cref="DialogParams"/>), or hides the view for none.</summary>
    public void OpenView(object? userData)
    {
        if (userData is null)
        {
            // m_Openings stays as it is here, so a button action that closes the dialog this way
            // still counts as having opened nothing.
            m_DialogParams = null;
            SceneObject.SetActive(false);
            return;
        }

        var dialogParams = (DialogParams)userData;
        m_Openings++;
        m_DialogParams = dialogParams;
        m_Txt_Tilte!.text = dialogParams.Title ?? string.Empty;
        m_Txt_Content!.text = dialogParams.Message ?? string.Empty;
        m_Txt_Sure!.text = dialogParams.ConfirmText ?? string.Empty;
        m_Txt_Cancel!.text = dialogParams.CancelText ?? string.Empty;
        m_Txt_Other!.text = dialogParams.OtherText ?? string.Empty;
        // Mode works as a button count: 1 shows Sure, 2 adds Cancel, 3 or more adds Other, and 0
        // or less shows none.
        m_Btn_Sure!.SceneObject.SetActive(dialogParams.Mode > 0);
        m_Btn_Cancel!.SceneObject.SetActive(dialogParams.Mode > 1);
        m_Btn_Other!.SceneObject.SetActive(dialogParams.Mode > 2);
    }

    /// <summary>
    /// A click on the background does nothing, so the dialog stays until a button is pressed.
    /// </summary>
    private void OnClickBackground()
    {
    }

    private void OnClickSure() => Press(m_DialogParams?.OnClickConfirm);

    private void OnClickCancel() => Press(m_DialogParams?.OnClickCancel);

    private void OnClickOther() => Press(m_DialogParams?.OnClickOther);

    /// <summary>Calls the button's action, then hides the view, unless the action opened another dialog.</summary>
    private void Press(Action<object>? action)
    {
        // Taken before the action runs: if it is 4 and the action opens another request,
        // m_Openings becomes 5 and the view stays visible.
        var opening = m_Openings;
        // The argument is evaluated only when there is an action, and an action can only have come
        // from a non-null m_DialogParams.
        action?.Invoke(m_DialogParams!.UserData!);
        if (m_Openings == opening)
        {
            SceneObject.SetActive(false);
        }
    }
}
