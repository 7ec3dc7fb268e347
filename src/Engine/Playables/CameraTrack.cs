namespace Engine.Playables;

/// <summary>A track of virtual-camera shots, bound to a camera brain (or an object or camera carrying one).</summary>
public sealed class CameraTrack : TrackAsset
{
    public override Type BindingType => typeof(CameraBrain);

    public override bool Accepts(ClipAsset asset) => asset is CameraShot;

    public override Playable CreateTrackMixer(PlayableGraph graph, SceneObject go, int inputCount) =>
        Playable.Create(graph, new CameraMixer(), inputCount);

    /// <summary>Hands the brain the first two shots of weight above 0, in input order; none active, or the graph gone, lets it go.</summary>
    private sealed class CameraMixer : PlayableBehaviour
    {
        private CameraBrain _brain;

        public override void OnPlayableDestroy(Playable playable)
        {
            if (_brain) _brain.ClearShot();
            _brain = null;
        }

        public override void ProcessFrame(Playable playable, FrameData info, EngineObject playerData)
        {
            var brain = playerData switch
            {
                CameraBrain b => b,
                SceneObject o => o.GetComponent<CameraBrain>(),
                Component c => c.GetComponent<CameraBrain>(),
                _ => null,
            };
            brain ??= SceneObject.FindFirstOfType<CameraBrain>();
            if (brain == null) return;
            if (_brain && !ReferenceEquals(brain, _brain)) _brain.ClearShot();
            _brain = brain;
            VirtualCamera a = null, b2 = null;
            float wa = 0, wb = 0;
            for (int i = 0; i < playable.InputCount; i++)
            {
                float w = playable.GetInputWeight(i);
                if (w <= 0) continue;
                var cam = playable.GetInput(i)?.GetBehaviour<CameraShot.ShotBehaviour>()?.Camera;
                if (!cam) continue;
                if (a == null) { a = cam; wa = w; }
                else { b2 = cam; wb = w; break; }
            }
            if (a != null) brain.SetShot(a, wa, b2, wb);
            else brain.ClearShot();
        }
    }
}
