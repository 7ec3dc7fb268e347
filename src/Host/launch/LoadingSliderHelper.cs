using Engine;
using Engine.UI;
using Scripting;

namespace mirt;

/// <summary>Moves the slider on its object forward by itself, at <see cref="speed"/> per second.</summary>
[LuaType]
public class LoadingSliderHelper : Behaviour
{
    private Slider m_slider;

    public float speed = 0.05f;

    protected override void OnStart() => m_slider = GetComponent<Slider>();

    protected override void OnUpdate()
    {
        if (m_slider != null) m_slider.Value += Time.DeltaTime * speed;
    }
}
