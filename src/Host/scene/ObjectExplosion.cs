using System.Numerics;
using Engine;
using Scripting;

namespace nkorvu;

/// <summary>
/// Breaks an object into its mesh parts and throws them apart: each part gets a box collider and
/// a rigid body, then every body in the blast takes the explosion force. Unless told otherwise the
/// object goes away <see cref="clearTime"/> seconds after the first frame after the blast.
/// </summary>
[LuaType]
public sealed class ObjectExplosion : Behaviour
{
    private bool _needClear;
    private float timeFlag;

    /// <summary>Blast centre in the object's local space.</summary>
    public Vector3 explosionPos;
    public float radius = 5;
    public float power = 500;
    public float upward = 3;
    public bool autoClear = true;
    public float clearTime = 1;
    public bool clearDestory = true;
    public bool useGravity;

    private readonly List<RigidBody> rigidbodys = new();

    [LuaHide] public IReadOnlyList<RigidBody> Bodies => rigidbodys;

    public void Explosion()
    {
        foreach (var filter in SceneObject.GetComponentsInChildren<MeshFilter>())
        {
            var part = filter.SceneObject;
            AddMissingComponent<BoxCollider>(part);
            var body = AddMissingComponent<RigidBody>(part);
            body.Mass = 1;
            body.Drag = 1;
            body.AngularDrag = 0.5f;
            body.UseGravity = useGravity;
            body.IsKinematic = false;
            rigidbodys.Add(body);
        }
        var centre = Vector3.Transform(explosionPos, Transform.WorldMatrix);
        foreach (var collider in Physics.OverlapSphere(centre, radius))
        {
            var body = collider.SceneObject.GetComponent<RigidBody>();
            body?.AddExplosionForce(power, centre, radius, upward);
        }
        if (autoClear) _needClear = true;
    }

    protected override void OnUpdate()
    {
        if (!_needClear) return;
        if (timeFlag == 0) timeFlag = Time.GameTime;
        if (Time.GameTime - timeFlag <= clearTime) return;
        // Cleared, the object starts afresh: one taken again from a pool is not cleared again at once.
        _needClear = false;
        timeFlag = 0;
        if (clearDestory) SceneObject.DestroyImmediate(SceneObject);
        else SceneObject.SetActive(false);
    }

    private static T AddMissingComponent<T>(SceneObject go) where T : Component, new() =>
        go.GetComponent<T>() ?? go.AddComponent<T>();
}
