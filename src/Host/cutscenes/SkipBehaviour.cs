using Engine.Playables;
using Scripting;

namespace mirt;

/// <summary>A skip clip's playable data; the skip mixer marks it executed the first time it is active.</summary>
[LuaType]
public class SkipBehaviour : PlayableBehaviour
{
    public SkipClipType clipType;
    public string nodeToJump = "";
    public string nodeName = "";
    public float timeToJump;
    public bool clipExecuted;
}
