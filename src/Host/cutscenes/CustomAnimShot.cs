using Engine;
using Engine.Playables;
using Scripting;

namespace mirt;

/// <summary>A custom-animation clip: the animator state the bound character plays while it is active.</summary>
[LuaType]
public class CustomAnimShot : ClipAsset
{
    public string animName;

    public override Playable CreatePlayable(PlayableGraph graph, SceneObject owner) =>
        Playable.Create(graph, new CustomAnimShotPlayable { animName = animName });

    internal static ClipAsset Read(TemplateProperties p) => new CustomAnimShot { animName = p.String("animName", "") };
}
