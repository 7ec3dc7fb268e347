/*
 * Puts a clip's camera reference into a playable whose behaviour does no frame work itself; the
 * camera track's mixer reads its Camera and hands it to the brain.
 */
namespace Engine.Playables;

/// <summary>A shot of a camera track: the virtual camera to show while the clip is active.</summary>
public sealed class CameraShot : ClipAsset
{
    public ExposedReference<VirtualCamera> VirtualCamera { get; } = new();

    public override bool CanBlend => true;

    public override Playable CreatePlayable(PlayableGraph graph, SceneObject owner) =>
        Playable.Create(graph, new ShotBehaviour { Shot = this, Resolver = graph.Resolver });

    internal static ClipAsset Read(TemplateProperties p)
    {
        var shot = new CameraShot();
        shot.VirtualCamera.ExposedName = p.String("camera", "");
        return shot;
    }

    internal sealed class ShotBehaviour : PlayableBehaviour
    {
        public CameraShot Shot;
        public IExposedReferenceTable Resolver;

        /// <summary>
        /// Looked up anew on each read, so rebinding the name mid-play takes effect at the mixer's
        /// next frame; the mixer skips a null result.
        /// </summary>
        public VirtualCamera Camera => Shot.VirtualCamera.Resolve(Resolver);
    }
}
