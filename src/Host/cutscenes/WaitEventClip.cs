/*
 * Builds a wait-event clip from template properties and makes its playables, all starting from the
 * one behaviour held in param.
 */
using Engine;
using Engine.Playables;
using Scripting;

namespace mirt;

/// <summary>A wait-event clip asset: owns the behaviour template that each playable copies.</summary>
[LuaType]
public class WaitEventClip : ClipAsset
{
    public WaitEventBehaviour param = new();

    public override Playable CreatePlayable(PlayableGraph graph, SceneObject owner) => Playable.CreateFromTemplate(graph, param);

    /// <summary>
    /// The second arguments equal the field defaults of WaitEventBehaviour, 0 and empty text.
    /// </summary>
    internal static ClipAsset Read(TemplateProperties p) => new WaitEventClip
    {
        param = new WaitEventBehaviour
        {
            waitWhatEvent = p.Int("waitWhatEvent", 0),
            sParam1 = p.String("sParam1", ""),
            iParam1 = p.Int("iParam1", 0),
            fParam1 = p.Float("fParam1", 0),
        },
    };
}
