using Engine;

namespace mirt;

/// <summary>Counts frames over half-second windows of real time and shows the rate at the top of the screen.</summary>
public class FPS : Behaviour, IGuiPass
{
    public float f_UpdateInterval = 0.5f;
    public float f_LastInterval;
    public int i_Frames;
    public float f_Fps;

    private readonly GuiStyle _style = new() { FontSize = 26, TextColor = Color.Red };
    private string _text = "FPS:0";
    private int _shown;

    protected override void OnStart()
    {
        f_LastInterval = Time.RealtimeSinceStartup;
        i_Frames = 0;
    }

    protected override void OnUpdate()
    {
        i_Frames++;
        float now = Time.RealtimeSinceStartup;
        if (now > f_LastInterval + f_UpdateInterval)
        {
            f_Fps = i_Frames / (now - f_LastInterval);
            i_Frames = 0;
            f_LastInterval = now;
        }
    }

    public void OnGUI()
    {
        // A new text only when the shown whole number changes.
        int shown = (int)MathF.Round(f_Fps, MidpointRounding.ToEven);
        if (shown != _shown)
        {
            _shown = shown;
            _text = "FPS:" + f_Fps.ToString("f0", System.Globalization.CultureInfo.InvariantCulture);
        }
        Gui.Label(new RectF(100, 5, 125, 40), _text, _style);
    }
}
