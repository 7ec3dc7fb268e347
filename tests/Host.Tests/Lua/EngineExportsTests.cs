using Engine;
using Scripting;

namespace Host.Tests.Lua;

/// <summary>The engine types the host exports, driven from Lua as the sample scripts use them.</summary>
public sealed class EngineExportsTests : IDisposable
{
    private readonly GameLoop m_loop = GameLoop.CreateHeadless();
    private readonly LuaEnv m_env = new();

    public void Dispose()
    {
        m_env.Dispose();
        m_loop.Dispose();
    }

    [Fact]
    public void Scripts_build_a_small_tree_move_it_and_destroy_it()
    {
        var r = m_env.DoString(@"
            local root = CS.Engine.SceneObject('UIRoot')
            local child = CS.Engine.SceneObject('Panel')
            child.Transform:SetParent(root.Transform)
            child.Transform.LocalPosition = CS.Engine.Vector3(1, 2, 3)
            child:SetActive(false)
            local found = CS.Engine.SceneObject.Find('UIRoot/Panel')
            return found == child, found.Transform.LocalPosition.Y, root.Transform.ChildCount, child.ActiveSelf,
                   CS.Engine.Time.FrameCount >= 0, CS.Engine.LogType.Error");
        Assert.Equal(new object[] { true, 2.0, 1L, false, true, 0L }, r);

        m_env.DoString("CS.Engine.SceneObject.Destroy(CS.Engine.SceneObject.Find('UIRoot'))");
        m_loop.Frame();
        Assert.Equal(new object[] { true }, m_env.DoString("return CS.Engine.SceneObject.Find('UIRoot') == nil"));
    }

    [Fact]
    public void Web_requests_and_folders_stay_out_of_reach()
    {
        Assert.Equal(new object[] { null, null, null }, m_env.DoString("return CS.Engine.WebRequest, CS.Engine.App, CS.Engine.Log"));
    }
}
