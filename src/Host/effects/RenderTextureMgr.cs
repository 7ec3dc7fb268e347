using Engine;
using Scripting;

namespace nkorvu;

/// <summary>
/// The two screen-sized targets that effects and scripts share: the capture target (two thirds of the
/// screen) and the blur target (half). Each keeps the screen size of the moment it was made.
/// </summary>
[LuaType]
public class RenderTextureMgr
{
    private static RenderTextureMgr m_instance;

    public RenderTexture screenBlurRT;
    public RenderTexture screenRT;

    public static RenderTextureMgr GetInstance() => m_instance ??= new RenderTextureMgr();

    public RenderTexture CreateScreenRT()
    {
        if (screenRT == null) CreateRT(ref screenRT, Screen.Width * 2 / 3, Screen.Height * 2 / 3, 24);
        return screenRT;
    }

    public RenderTexture CreateScreenBlurRT()
    {
        if (screenBlurRT == null) CreateRT(ref screenBlurRT, Screen.Width / 2, Screen.Height / 2, 24);
        return screenBlurRT;
    }

    /// <summary>Replaces the slot's texture with a new one of that size; a size below 1 counts as 1.</summary>
    public void CreateRT(ref RenderTexture rt, int width, int height, int depth)
    {
        rt?.Destroy();
        rt = new RenderTexture(Math.Max(width, 1), Math.Max(height, 1), depth, RenderTextureFormat.ARGB32)
        {
            Name = "RenderTextureMgr",
            WrapMode = WrapMode.Clamp,
            FilterMode = FilterMode.Bilinear,
            HideFromScene = true,
        };
        rt.Create();
    }

    public void DisposeScreenRT()
    {
        screenRT?.Destroy();
        screenRT = null;
    }

    public void DisposeScreenBlurRT()
    {
        screenBlurRT?.Destroy();
        screenBlurRT = null;
    }

    public void Clear()
    {
        DisposeScreenBlurRT();
        DisposeScreenRT();
    }

    internal static void ResetForTests()
    {
        m_instance?.Clear();
        m_instance = null;
    }
}
