/*
 * Builds the button list lazily from the GUI pass: once the game has started, Init reads the
 * script table and fills nameList and funcDic, and OnGUI draws the names and hands a click to Run.
 * Both collections belong to the environment in _env. Clear gives their delegates back and resets
 * init, so the next pass can build again; it runs when that environment is being released, when
 * OnGUI finds it gone or replaced, and on destroy.
 */
using Engine;
using mirt;
using Scripting;

namespace nkorvu;

/// <summary>A button for every function of the scripts' "GameTestMain" table, in rows as wide as the screen allows.</summary>
public class LuaTest : Behaviour, IGuiPass
{
    public const string ModuleChunk = "GameTestMain = require \"GameTest/GameTestMain\"";
    public const float ButtonWidth = 100;
    public const float ButtonHeight = 50;

    public bool init;
    public readonly List<string> nameList = new();
    public readonly Dictionary<string, Action> funcDic = new();

    // The environment the list was built from: its functions die with it.
    private LuaEnv _env;

    public void Init()
    {
        // Set before the early returns, so a missing table is warned about once and not on each
        // GUI pass. A null or disposed environment is still retried, because OnGUI then clears the
        // flag.
        init = true;
        var lua = LuaManager.Instance;
        _env = lua.GetLuaEnv();
        if (_env == null || _env.IsDisposed) return;
        lua.SafeDoString(ModuleChunk);
        if (_env.GetGlobal("GameTestMain") is not Dictionary<object, object> table)
        {
            Log.Warning("LuaTest: no GameTestMain table; no buttons");
            return;
        }
        foreach (var key in table.Keys)
        {
            var fn = key is string name ? _env.GetFunction<Action>("GameTestMain." + name) : null;
            if (fn == null)
            {
                Log.Warning($"LuaTest: GameTestMain entry '{key}' is not a named function; skipped");
                continue;
            }
            nameList.Add((string)key);
            funcDic[(string)key] = fn;
        }
        nameList.Sort();
    }

    private void Clear()
    {
        // A delegate can only be given back to a live environment, so this comes before _env is
        // dropped.
        foreach (var fn in funcDic.Values)
            if (_env is { IsDisposed: false }) _env.ReleaseDelegate(fn);
        nameList.Clear();
        funcDic.Clear();
        _env = null;
        init = false;
    }

    protected override void OnWake() => LuaManager.EnvReleasing += OnEnvReleasing;

    private void OnEnvReleasing(LuaEnv env)
    {
        if (env == _env) Clear();
    }

    protected override void OnDestroy()
    {
        // The event is static and would otherwise keep this object reachable and call it after its
        // end.
        LuaManager.EnvReleasing -= OnEnvReleasing;
        Clear();
    }

    public void OnGUI()
    {
        var lua = LuaManager.Instance;
        // A restarted or closed environment took the functions with it: build again once the game is back.
        if (init && (_env == null || _env.IsDisposed || _env != lua.GetLuaEnv())) Clear();
        if (!init && lua.HasGameStart) Init();

        Gui.BeginVertical();
        Gui.Space(60);
        // A width of 1280 gives 12 buttons a row. A width of 80 gives 0, raised to 1 so that the
        // row loop still advances.
        int perRow = Math.Max(1, (int)(Screen.Width / ButtonWidth));
        for (int start = 0; start < nameList.Count; start += perRow)
        {
            Gui.BeginHorizontal();
            int end = Math.Min(start + perRow, nameList.Count);
            for (int i = start; i < end; i++)
            {
                string name = nameList[i];
                if (Gui.Button(name, ButtonWidth, ButtonHeight)) Run(name);
            }
            Gui.EndHorizontal();
        }
        Gui.EndVertical();
    }

    private void Run(string name)
    {
        if (!funcDic.TryGetValue(name, out var fn)) return;
        try { fn(); }
        catch (Exception e) { Log.Error($"LuaTest {name}: {e.Message}"); }
    }
}
