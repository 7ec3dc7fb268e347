namespace Engine.Playables;

/// <summary>
/// A clip of a control track. With a template, a copy of it is placed under the source object
/// while the clip is active (made on the first start, hidden when the clip ends, destroyed with the
/// graph); without one, the source object itself is shown while the clip is active.
/// </summary>
public sealed class ControlClip : ClipAsset
{
    public ExposedReference<SceneObject> SourceGameObject { get; } = new();

    public ObjectTemplate Template { get; set; }

    public override Playable CreatePlayable(PlayableGraph graph, SceneObject owner) =>
        Playable.Create(graph, new ControlBehaviour { Source = SourceGameObject.Resolve(graph.Resolver), Template = Template });

    internal static ClipAsset Read(TemplateProperties p)
    {
        var clip = new ControlClip();
        clip.SourceGameObject.ExposedName = p.String("source", "");
        return clip;
    }

    private sealed class ControlBehaviour : PlayableBehaviour
    {
        public SceneObject Source;
        public ObjectTemplate Template;
        private SceneObject _copy;

        public override void OnBehaviourPlay(Playable playable, FrameData info)
        {
            if (Template == null)
            {
                if (Source) Source.SetActive(true);
                return;
            }
            if (!_copy) _copy = Template.Instantiate(Source ? Source.Transform : null);
            _copy.SetActive(true);
        }

        public override void OnBehaviourPause(Playable playable, FrameData info)
        {
            if (Template == null) { if (Source) Source.SetActive(false); }
            else if (_copy) _copy.SetActive(false);
        }

        public override void OnPlayableDestroy(Playable playable)
        {
            if (_copy) SceneObject.Destroy(_copy);
            _copy = null;
        }
    }
}
