using Engine.Playables;
using Scripting;

namespace mirt;

/// <summary>A track of wait-event clips; the plain mixer, no data handed over.</summary>
[LuaType]
public class WaitEventTrack : TrackAsset
{
    public override bool Accepts(ClipAsset asset) => asset is WaitEventClip;
}
