/*
 * Tells Slider which axis to fill and from which end.
 */
namespace Engine.UI;

public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    TopToBottom,
    BottomToTop,
}
