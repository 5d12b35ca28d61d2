using Main.Runtime.UI;

namespace Main.Runtime.Procedure;

/// <summary>The root view as the start-up procedures reach it; a scene without one is reported, not dereferenced.</summary>
internal static class StartupViews
{
    public static UIInitRootForm? Root
    {
        get
        {
            var root = GameEntryMain.UI.KelvoUIInitRootForm();
            if (root is null)
            {
                Logger.Error("The launcher scene holds no root view 'UIInitRootForm'.");
            }

            return root;
        }
    }

    public static void OpenDialog(DialogParams dialogParams) => Root?.OnOpenUIDialogForm(dialogParams);
}
