/*
 * Turns a bundle's dialogue properties into a clip whose playables are built from one template.
 */
using Engine;
using Engine.Playables;
using Scripting;

namespace mirt;

/// <summary>A dialogue clip asset: owns the behaviour template that each playable copies.</summary>
[LuaType]
public class DialogueClip : ClipAsset
{
    /// <summary>
    /// Must not be null: DialogueTrack writes index and startTime into it while building its mixer.
    /// </summary>
    public DialogueBehaviour param = new();

    public override Playable CreatePlayable(PlayableGraph graph, SceneObject owner) => Playable.CreateFromTemplate(graph, param);

    /// <summary>
    /// Leaves index and startTime at 0, because DialogueTrack derives them from the clip's place in
    /// the timeline.
    /// </summary>
    internal static ClipAsset Read(TemplateProperties p) => new DialogueClip
    {
        param = new DialogueBehaviour
        {
            uiName = p.String("uiName", ""),
            sParam1 = p.String("sParam1", ""),
            sParam2 = p.String("sParam2", ""),
            fParam1 = p.Float("fParam1", 0),
            fParam2 = p.Float("fParam2", 0),
            iParam1 = p.Int("iParam1", 0),
            iParam2 = p.Int("iParam2", 0),
        },
    };
}
