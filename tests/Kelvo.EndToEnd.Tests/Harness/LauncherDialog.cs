using Kelvo.Engine;
using Main.Runtime.UI;

namespace Kelvo.EndToEnd.Tests.Harness;

/// <summary>Which dialog button to press.</summary>
public enum DialogButton
{
    Confirm,
    Cancel,
    Other,
}

/// <summary>The launcher's dialog view while it is shown: its texts and its buttons, by the view's bound indices.</summary>
public sealed class LauncherDialog
{
    private readonly ComponentAutoBindTool m_Bind;

    private LauncherDialog(UIDialogForm form)
    {
        Form = form;
        m_Bind = form.GetComponent<ComponentAutoBindTool>()!;
    }

    public UIDialogForm Form { get; }

    public string Message => m_Bind.GetBindComponent<Text>(1)?.text ?? string.Empty;

    public string Title => m_Bind.GetBindComponent<Text>(2)?.text ?? string.Empty;

    /// <summary>The dialog on screen now, or null.</summary>
    public static LauncherDialog? Current
    {
        get
        {
            var form = UIInitRootForm.Instance?.UIDialogForm;
            return form is not null && EngineObject.IsLive(form) && form.SceneObject.ActiveInHierarchy ? new LauncherDialog(form) : null;
        }
    }

    public UIButtonSuper? Button(DialogButton which)
    {
        var button = m_Bind.GetBindComponent<UIButtonSuper>(which switch
        {
            DialogButton.Confirm => 5,
            DialogButton.Cancel => 3,
            _ => 7,
        });
        return button is not null && button.SceneObject.ActiveInHierarchy ? button : null;
    }

    /// <summary>The button texts shown, in the order confirm, cancel, other (only the buttons on screen).</summary>
    public IReadOnlyList<string> ButtonTexts()
    {
        var texts = new List<string>();
        foreach (var (which, index) in new[] { (DialogButton.Confirm, 6), (DialogButton.Cancel, 4), (DialogButton.Other, 8) })
        {
            if (Button(which) is not null)
            {
                texts.Add(m_Bind.GetBindComponent<Text>(index)?.text ?? string.Empty);
            }
        }

        return texts;
    }

    public override string ToString() => $"[{Title}] {Message} ({string.Join(" | ", ButtonTexts())})";
}
