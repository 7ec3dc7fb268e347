using Engine;
using Scripting;

namespace nkorvu;

/// <summary>Draws the main camera's picture through a grayscale material until the component is disabled or destroyed.</summary>
[LuaType]
public class GrayscaleEffect : Behaviour, IImagePass
{
    internal static GrayscaleEffect s_grayscaleEffect;

    internal Material m_material;

    public static void ApplyEffect(Material material)
    {
        if (material == null) return;
        var main = Camera.Main;
        if (main == null) return;
        if (s_grayscaleEffect != null) SceneObject.Destroy(s_grayscaleEffect);
        var e = main.SceneObject.AddComponent<GrayscaleEffect>();
        s_grayscaleEffect = e;
        e.Init(material);
    }

    /// <summary>Takes its own copy of the material: the caller's may belong to a bundle.</summary>
    public void Init(Material material)
    {
        if (material == null) return;
        m_material?.Destroy();
        m_material = new Material(material);
    }

    void IImagePass.OnRenderImage(RenderTexture source, RenderTexture destination)
    {
        if (m_material != null) Graphics.Blit(source, destination, m_material);
        else Graphics.Blit(source, destination);
    }

    protected override void OnDisable()
    {
        // A replaced effect dies after its successor took the slot: it must not empty it.
        if (s_grayscaleEffect == this) s_grayscaleEffect = null;
        SceneObject.Destroy(this);
        m_material?.Destroy();
        m_material = null;
    }
}
