using Engine;
using Engine.Tweens;
using Engine.UI;
using Scripting;

namespace mirt;

/// <summary>Reads, sets and animates the value of a slider for the scripts.</summary>
[LuaType]
public class UISliderHelper : Behaviour
{
    private const float TweenDelay = 0.2f;

    public Slider slider;

    public float GetSliderValue() => slider != null ? slider.Value : 0f;

    public void UpdateSliderImmediately(float value)
    {
        if (slider != null) slider.Value = value;
    }

    /// <summary>Moves the value to <paramref name="to"/> over <paramref name="duration"/> seconds after a short delay; nothing without a slider.</summary>
    public void TweenUpdateSlider(float to, float duration)
    {
        if (slider == null) return;
        StopTween();
        slider.TweenValue(to, duration).SetDelay(TweenDelay).OnUpdate(OnTweenUpdate);
    }

    public void OnTweenUpdate() { }

    /// <summary>Stops the slider's tweens where they are.</summary>
    public void StopTween()
    {
        if (slider != null) slider.KillTweens(false);
    }

    public void Dispose() => StopTween();
}
