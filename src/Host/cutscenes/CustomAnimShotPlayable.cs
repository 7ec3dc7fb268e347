using Engine.Playables;
using Scripting;

namespace mirt;

/// <summary>A custom-animation clip's playable data: the state and whether the mixer has started it.</summary>
[LuaType]
public class CustomAnimShotPlayable : PlayableBehaviour
{
    public string animName;
    public bool clipExecuted;
}
