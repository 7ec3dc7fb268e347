using System.Numerics;
using Engine;

/// <summary>Keeps its object's forward axis pointed at a camera, the main one unless given.</summary>
public sealed class FaceToCamara : ResScriptBase
{
    public Camera _camera;

    protected override void OnStart()
    {
        if (_camera == null) _camera = Camera.Main;
    }

    protected override void OnUpdate()
    {
        if (m_isPause || _camera == null) return;
        Transform.Rotation = SceneMath.LookRotation(_camera.Transform.Position - Transform.Position, Transform.Rotation);
    }
}
