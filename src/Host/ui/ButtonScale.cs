using System.Numerics;
using Engine;
using Engine.Tweens;
using Engine.UI;

/// <summary>Gives a click on its object a short punch of scale.</summary>
public class ButtonScale : Behaviour, IPointerClickHandler
{
    public Vector3 startSize = Vector3.One;
    public Vector3 scale = new(0.1f, 0.1f, 0.1f);
    public float duration = 0.3f;
    public int vibrato = 5;

    public void OnPointerClick(PointerEventData eventData)
    {
        Transform.LocalScale = startSize;
        Transform.KillTweens(false);
        Transform.PunchScale(scale, duration, vibrato, 1f);
    }
}
