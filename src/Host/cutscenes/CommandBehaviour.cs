using Scripting;

namespace mirt;

/// <summary>A command clip's data; reports its index and start to the controller's command callback once.</summary>
[LuaType]
public class CommandBehaviour : ReportingBehaviour
{
    public int commandID;
    public string sParam1 = "";
    public int iParam1;
    public float fParam1;
    public int index;
    public double startTime;

    protected override void Report(Timeline timeline) => timeline.CommandClipStart(index, startTime);
}
