namespace Engine;

/// <summary>A component on a camera's object: called for each render of that camera. Before the camera decides what it draws.</summary>
public interface ICameraPreCull
{
    void OnCameraPreCull(Camera camera);
}
