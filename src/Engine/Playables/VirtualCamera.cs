namespace Engine.Playables;

/// <summary>
/// A place a camera can be put: its object's pose, a field of view and an orthographic size. The
/// camera brain follows the live virtual camera of the highest priority, or what a camera track says.
/// </summary>
public sealed class VirtualCamera : Behaviour
{
    /// <summary>The name the first virtual camera made in a scene gets.</summary>
    public const string DefaultObjectName = "Virtual Camera";

    public int Priority { get; set; } = 10;

    public float FieldOfView { get; set; } = 60;

    public float OrthographicSize { get; set; } = 5;

    /// <summary>A new object carrying a virtual camera, named <see cref="DefaultObjectName"/> unless named otherwise.</summary>
    public static VirtualCamera Create(string name = null, Transform parent = null)
    {
        var o = new SceneObject(name ?? DefaultObjectName);
        if (parent != null) o.Transform.SetParent(parent);
        return o.AddComponent<VirtualCamera>();
    }
}
