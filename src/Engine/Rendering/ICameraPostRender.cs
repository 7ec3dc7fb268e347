namespace Engine;

/// <summary>A component on a camera's object: called for each render of that camera. After the camera's image passes, drawing into its finished image (immediate draws land there).</summary>
public interface ICameraPostRender
{
    void OnCameraPostRender(Camera camera);
}
