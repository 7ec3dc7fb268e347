using System.Numerics;
using Engine;

/// <summary>
/// Plays a flip-book texture: cells left to right, rows from the top of the texture down, looping.
/// </summary>
public sealed class AnimationSpriteSheet : ResScriptBase
{
    public int uvX = 4;
    public int uvY = 2;
    public float fps = 24;
    public float delay;

    private float timeSinceStart;
    private float timeAfterDelay;

    protected override void OnUpdate()
    {
        if (m_isPause) return;
        timeSinceStart += Time.DeltaTime;
        if (timeSinceStart < delay) return;
        timeAfterDelay += Time.DeltaTime;
        // A sheet without cells has nothing to show (and would divide by zero).
        if (uvX < 1 || uvY < 1) return;
        var renderer = SceneObject.GetComponent<Renderer>();
        if (renderer == null || renderer.SharedMaterial == null) return;
        int cells = uvX * uvY;
        int k = (int)(timeAfterDelay * fps) % cells;
        if (k < 0) k += cells;
        int column = k % uvX, row = k / uvX;
        var material = renderer.Material;
        material.MainTextureOffset = new Vector2((float)column / uvX, 1f - 1f / uvY - (float)row / uvY);
        material.MainTextureScale = new Vector2(1f / uvX, 1f / uvY);
    }
}
