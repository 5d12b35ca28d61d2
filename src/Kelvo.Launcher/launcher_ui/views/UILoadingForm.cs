using System.Globalization;
using Kelvo.Engine;

namespace Main.Runtime.UI;

/// <summary>The loading view: a progress bar that eases to each new value, the percent, tips and version texts.</summary>
public class UILoadingForm : UIBaseForm
{
    private Slider? m_Slider_ProgressValue;
    private Text? m_Txt_Tips;
    private Text? m_Txt_Progress;
    private Text? m_Txt_Version;

    // Downloads refresh the bar once per progress event, thousands of times, often several per frame.
    private Tweener<float>? m_ProgressTween;
    private Action? m_OnProgressTweenUpdate;

    /// <summary>Slider units per second: a whole bar takes 2 s.</summary>
    public const float LoadingSpeed = 0.5f;

    public bool IsFilled => m_Slider_ProgressValue!.Value >= 1f;

    protected override void Wake()
    {
        OnInit(this);
        m_Slider_ProgressValue!.Value = 0f;
        m_Txt_Progress!.text = "0%";
        m_Txt_Tips!.text = "初始化中...";
    }

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        var bind = GetComponent<ComponentAutoBindTool>()!;
        m_Slider_ProgressValue = bind.GetBindComponent<Slider>(0);
        m_Txt_Tips = bind.GetBindComponent<Text>(1);
        m_Txt_Progress = bind.GetBindComponent<Text>(2);
        m_Txt_Version = bind.GetBindComponent<Text>(3);
    }

    protected override void Start()
    {
        m_Txt_Version!.text = VersionHelper.GetVersionName() + string.Format(CultureInfo.InvariantCulture, "({0})", VersionHelper.AppVersionCode());
        SceneObject.SetActive(false);
    }

    public void RefreshProgress(float curProgress, float totalProgress, string tips = "")
    {
        var slider = m_Slider_ProgressValue!;
        var target = curProgress / totalProgress;
        var diff = target - slider.Value;
        if (diff <= 0)
        {
            slider.Value = target;
        }
        else
        {
            var duration = diff / LoadingSpeed;
            if (m_ProgressTween is { IsPending: true } pending && !Tweens.IsTweeningOtherThan(slider, pending))
            {
                // Made earlier in this frame and not moved yet: the slider is still where a new tween would start.
                pending.ChangeEndValue(target, duration);
            }
            else
            {
                // A running tween stops where it is; the new one starts from there.
                Tweens.Kill(slider);
                m_OnProgressTweenUpdate ??= () => m_Txt_Progress!.text = string.Format(CultureInfo.InvariantCulture, "{0:F2}%", m_Slider_ProgressValue!.Value * 100);
                m_ProgressTween = slider.TweenValue(target, duration, snapping: false)
                    .SetEase(Ease.OutCubic)
                    .OnUpdate(m_OnProgressTweenUpdate);
            }
        }

        m_Txt_Tips!.text = tips;
    }
}
