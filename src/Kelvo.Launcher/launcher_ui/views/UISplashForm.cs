using Kelvo.Engine;

namespace Main.Runtime.UI;

/// <summary>The splash view: the logo holds for 2 s, fades to transparent black in 0.5 s, then the view hides.</summary>
public class UISplashForm : UIBaseForm
{
    private Image? m_Img_Logo;

    protected override void Wake() => m_Img_Logo = GetComponent<ComponentAutoBindTool>()!.GetBindComponent<Image>(0);

    public void Show(Action? onSplashEnd)
    {
        SceneObject.SetActive(true);
        var sequence = Tweens.Sequence();
        sequence.AppendInterval(2f);
        sequence.Append(m_Img_Logo!.TweenColor(new Color(0f, 0f, 0f, 0f), 0.5f));
        sequence.OnComplete(() =>
        {
            Hide();
            onSplashEnd?.Invoke();
        });
    }

    public void Hide() => SceneObject.SetActive(false);
}
