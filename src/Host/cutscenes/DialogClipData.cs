using Scripting;

namespace mirt;

/// <summary>One dialogue clip as the scripts receive it: its strings and numbers, its start and its 1-based index.</summary>
[LuaType]
public class DialogClipData
{
    public string uiName = "";
    public string sParam1 = "";
    public string sParam2 = "";
    public float fParam1;
    public float fParam2;
    public int iParam1;
    public int iParam2;
    public double startTime;
    public int index;
}
