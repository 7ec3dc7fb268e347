namespace Engine;

/// <summary>
/// A component on a camera's object that turns the camera's image into a new one: it draws
/// <paramref name="source"/> into <paramref name="destination"/> (a blit at least). Passes run in
/// component order, each on the last one's result.
/// </summary>
public interface IImagePass
{
    void OnRenderImage(RenderTexture source, RenderTexture destination);
}
