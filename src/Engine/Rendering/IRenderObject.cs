namespace Engine;

/// <summary>Any component in the scene: called each time a camera has drawn its scene, before its image passes.</summary>
public interface IRenderObject
{
    void OnRenderObject(Camera camera);
}
