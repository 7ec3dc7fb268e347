using Scripting;

namespace mirt;

/// <summary>One command clip as the scripts receive it: the command, its parameters, its 1-based index in its track and its start.</summary>
[LuaType]
public class CommandClipData
{
    public int commandID;
    public string sParam1 = "";
    public int iParam1;
    public float fParam1;
    public int index;
    public double startTime;
}
