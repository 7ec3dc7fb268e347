using Scripting;

namespace mirt;

/// <summary>A dialogue clip's data; reports its index and start to the controller's dialogue callback once.</summary>
[LuaType]
public class DialogueBehaviour : ReportingBehaviour
{
    public string uiName = "";
    public string sParam1 = "";
    public string sParam2 = "";
    public float fParam1;
    public float fParam2;
    public int iParam1;
    public int iParam2;
    public int index;
    public double startTime;

    protected override void Report(Timeline timeline) => timeline.DialogClipStart(index, startTime);
}
