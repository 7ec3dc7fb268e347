using Engine;
using Engine.Playables;
using Scripting;

namespace mirt;

/// <summary>A skip clip asset: a node mark or a jump; its own fields overwrite the template's in each playable.</summary>
[LuaType]
public class SkipClip : ClipAsset
{
    public SkipBehaviour template = new();
    public SkipClipType clipType = SkipClipType.Node;
    public string nodeToJump = "";
    public string nodeName = "";
    public float timeToJump;

    public override Playable CreatePlayable(PlayableGraph graph, SceneObject owner)
    {
        var b = (SkipBehaviour)template.Copy();
        b.clipType = clipType;
        b.nodeToJump = nodeToJump;
        b.nodeName = nodeName;
        b.timeToJump = timeToJump;
        return Playable.Create(graph, b);
    }

    internal static ClipAsset Read(TemplateProperties p) => new SkipClip
    {
        clipType = p.Enum("clipType", SkipClipType.Node),
        nodeToJump = p.String("nodeToJump", ""),
        nodeName = p.String("nodeName", ""),
        timeToJump = p.Float("timeToJump", 0),
    };
}
