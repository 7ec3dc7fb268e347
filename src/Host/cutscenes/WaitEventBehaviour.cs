using Scripting;

namespace mirt;

/// <summary>A wait-event clip: asks the scripts once, through the controller, to hold the cutscene until a game event.</summary>
[LuaType]
public class WaitEventBehaviour : ReportingBehaviour
{
    public int waitWhatEvent;
    public string sParam1 = "";
    public int iParam1;
    public float fParam1;

    protected override void Report(Timeline timeline) => timeline.PauseClipStart(waitWhatEvent, sParam1, iParam1, fParam1);
}
