using Engine;

namespace mirt;

/// <summary>The loading screen of the regional edition and of the alternative loading road.</summary>
public class UIVietnamLoading : UILoading
{
    public UIVietnamLoading(SceneObject go, string packageName) : base(go, packageName) { }

    public override void SetSliderActive(bool active)
    {
        if (IsChgLoading())
        {
            if (m_slider != null) m_slider.SceneObject.SetActive(false);
            return;
        }
        base.SetSliderActive(active);
    }

    public override void UpdateSliderValue(float value)
    {
        if (IsChgLoading() || m_slider == null) return;
        m_slider.NormalizedValue = value;
    }

    public override void HideCircleAnimation() => StopCircleAnimation();
}
