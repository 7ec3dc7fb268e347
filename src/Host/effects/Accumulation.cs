using Engine;

namespace nkorvu;

/// <summary>
/// The kept picture of the trail effects: a temporary target of the source's size that lives across
/// frames and is made again, filled with the current picture, when the size changes.
/// </summary>
internal static class Accumulation
{
    private static readonly int s_blurAmount = Shader.PropertyToID("_BlurAmount");
    private static readonly int s_invertAmount = Shader.PropertyToID("_InvertAmount");

    public static void Blend(Material material, ref RenderTexture kept, RenderTexture source, RenderTexture destination, float blurAmount, float? invertAmount)
    {
        if (material == null)
        {
            Graphics.Blit(source, destination);
            return;
        }
        if (kept == null || kept.Width != source.Width || kept.Height != source.Height)
        {
            Release(ref kept);
            kept = RenderTexture.GetTemporary(source.Width, source.Height, 0);
            if (kept == null)
            {
                Graphics.Blit(source, destination);
                return;
            }
            Graphics.Blit(source, kept);
        }
        // The new picture is blended over the kept one.
        kept.MarkRestoreExpected();
        material.SetFloat(s_blurAmount, blurAmount);
        if (invertAmount.HasValue) material.SetFloat(s_invertAmount, invertAmount.Value);
        Graphics.Blit(source, kept, material);
        Graphics.Blit(kept, destination);
    }

    public static void Release(ref RenderTexture kept)
    {
        if (kept != null) RenderTexture.ReleaseTemporary(kept);
        kept = null;
    }
}
