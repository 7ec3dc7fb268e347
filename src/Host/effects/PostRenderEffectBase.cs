using Engine;
using Scripting;

namespace nkorvu;

/// <summary>An effect drawn into a camera's finished picture by <see cref="CameraPostRender"/>.</summary>
[LuaType]
public class PostRenderEffectBase : Behaviour
{
    /// <summary>Draws the effect when it is enabled; called by the dispatcher.</summary>
    public void PostRender()
    {
        if (Enabled) DoPostRender();
    }

    protected virtual void DoPostRender() { }

    public void AddPostRenderEffect(Camera camera, PostRenderPriority priority) => CameraPostRender.AddHandler(camera, this, priority);

    public void DelPostRenderEffect() => CameraPostRender.DelHandler(this);
}
