namespace Engine;

/// <summary>A component on a camera's object: called for each render of that camera. After culling, before the camera clears and draws its scene.</summary>
public interface ICameraPreRender
{
    void OnCameraPreRender(Camera camera);
}
