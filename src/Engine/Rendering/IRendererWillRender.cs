namespace Engine;

/// <summary>A component beside a renderer: called when a camera is about to draw that renderer (<see cref="Camera.Current"/> is the camera).</summary>
public interface IRendererWillRender
{
    void OnWillRender(Camera camera);
}
