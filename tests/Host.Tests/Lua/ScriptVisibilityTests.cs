/*
 * Runs small Lua expressions against the host's CS table to pin down which types and members
 * scripts can use. One theory demands that an expression evaluates to true, the other that a path
 * gives nil or an error, and a last test tries to overwrite a protected field. The tests share one
 * LuaEnv per case, built on top of a HostWorld, a log capture and a settings snapshot that are
 * taken down again in reverse order. A type newly opened to scripts or kept from them needs a row
 * in the matching theory.
 */
using Host.Tests.Core;
using nkorvu;
using Scripting;

namespace Host.Tests.Lua;

/// <summary>
/// What the game's scripts can reach of the host: one member of every type they are meant to see,
/// and the types and members kept from them. A lost or misplaced mark fails here.
/// </summary>
public class ScriptVisibilityTests : IDisposable
{
    /// <summary>
    /// Field initializers run from top to bottom, so the snapshot is taken before the world, the
    /// log capture and the environment exist. Keep it first, or changes made while those are built
    /// would become part of what is restored.
    /// </summary>
    private readonly SettingSnapshot _settings = new();
    private readonly HostWorld _w = new();
    private readonly LogCapture _log = new();
    /// <summary>
    /// Created last, when the host world it calls into is already there. xUnit makes a new instance
    /// per row, so globals or objects left by one expression are not seen by the next.
    /// </summary>
    private readonly LuaEnv _env = new();

    /// <summary>
    /// Undoes the fields in the reverse order of their creation, so nothing is taken down while
    /// something built later may still need it.
    /// </summary>
    public void Dispose()
    {
        // Has to come before the environment is disposed: the messenger must drop the script
        // functions it holds for this environment while that environment is still alive.
        LuaMessenger.ReleaseScriptListeners(_env);
        _env.Dispose();
        _log.Dispose();
        _w.Dispose();
        // Comes last so that settings changed by a row, or while the world is taken down, are put
        // back as well.
        _settings.Dispose();
    }

    // Each expression must run and answer true.
    [Theory]
    // core
    [InlineData("CS.nkorvu.Logger.Log('seen') == nil")]
    [InlineData("CS.nkorvu.LoggerHelper.Instance:LogToMainThread(CS.nkorvu.LOG_TYPE.LOG_ERR, 'x') == nil")]
    [InlineData("CS.nkorvu.MessageName.MN_TEST_MSG == 'TestMsg'")]
    [InlineData("CS.nkorvu.LuaMessenger.MessageNameTypeMap ~= nil")]
    [InlineData("CS.nkorvu.LuaHelper.MakeGenericCallbackType() ~= nil")]
    [InlineData("CS.nkorvu.LuaHelper.AddMissingComponent(CS.Engine.SceneObject('r'), typeof(CS.nkorvu.CoroutineRunner)).YieldAndCallback ~= nil")]
    [InlineData("CS.nkorvu.Setting.platformName ~= nil")]
    [InlineData("CS.nkorvu.AB_COMPRESS_TYPE.NONE == 0")]
    [InlineData("CS.nkorvu.GameUtility.SafeReadAllText('no/such/file') == nil")]
    [InlineData("CS.nkorvu.DataUtils.StringToUTFBytes('ab') == 'ab'")]
    [InlineData("CS.CustomDataStruct.StreamBufferPool.GetStream(8, true, true):GetSize() == 8")]
    [InlineData("CS.CustomDataStruct.StreamBuffer(8, true, true):GetSize() == 8")]
    // assets
    [InlineData("CS.AssetBundles.AssetBundleMgr.Instance:IsAssetLoaded('x') == false")]
    [InlineData("CS.AssetBundles.AssetBundleUtility.AssetBundlePathToAssetBundleName('UI/A.prefab', false) ~= nil")]
    [InlineData("type(CS.AssetBundles.AssetBundleConfig.IsSimulateMode) == 'boolean'")]
    [InlineData("CS.AssetBundles.AssetsPathMapping().AssetbundleName ~= nil")]
    [InlineData("CS.AssetBundles.Manifest().AssetbundleName == 'QOBRAX'")]
    [InlineData("CS.AssetBundles.ResourcesMapItem().assetName == nil")]
    [InlineData("CS.AssetBundles.CachingHelper.GetCacheCount() >= 0")]
    [InlineData("CS.AssetBundles.AssetBundleHelper.LoadTextFromAssetbundle ~= nil")]
    [InlineData("typeof(CS.AssetBundles.ResourceAsyncOperation) ~= nil and typeof(CS.AssetBundles.ResourceWebRequester) ~= nil")]
    [InlineData("typeof(CS.AssetBundles.AssetAsyncLoader) ~= nil and typeof(CS.AssetBundles.AssetBundleAsyncLoader) ~= nil")]
    [InlineData("typeof(CS.AssetBundles.EncryptedABWebRequester) ~= nil and typeof(CS.AssetBundles.BaseAssetAsyncLoader) ~= nil")]
    [InlineData("CS.nkorvu.EncryptedABLoader('none.assetbundle') ~= nil")]
    // launch and Lua host
    [InlineData("CS.mirt.LuaManager.Instance.AssetbundleName == 'lualua.assetbundle'")]
    [InlineData("CS.mirt.SDKHelper.Instance.LuaCallSDK ~= nil")]
    [InlineData("type(CS.mirt.UINoticeTip.LastClickIndex) == 'number'")]
    [InlineData("CS.mirt.BuildUtils.LuaABFileName == 'lualua.assetbundle'")]
    [InlineData("typeof(CS.mirt.GameLaunch) ~= nil")]
    [InlineData("CS.Engine.SceneObject('s'):AddComponent(typeof(CS.mirt.LoadingSliderHelper)).speed > 0")]
    [InlineData("CS.Engine.SceneObject('u'):AddComponent(typeof(CS.mirt.LuaAssetbundleUpdater)).TestHotfix ~= nil")]
    // network
    [InlineData("CS.Networks.KpTcpNetwork(64, 64):IsConnected() == false")]
    [InlineData("CS.Networks.SOCKSTAT.CLOSED ~= nil")]
    [InlineData("CS.nkorvu.ESocketError.NORMAL == 0")]
    [InlineData("CS.nkorvu.HttpInfo().url == nil and CS.nkorvu.HTTP_TYPE.GET ~= nil")]
    [InlineData("CS.nkorvu.SimpleHttp.newInstance.StartHttp ~= nil")]
    [InlineData("CS.nkorvu.IPv6SupportMidleware.GetIPv6 ~= nil")]
    // ui
    [InlineData("CS.mirt.UIClickListener.canClick == true and CS.mirt.UIClickListener.Get(CS.Engine.SceneObject('c')).onClick == nil")]
    [InlineData("CS.mirt.UIDragListener.Get(CS.Engine.SceneObject('d')).onDragEnd == nil and CS.mirt.UIDragListener.Remove ~= nil")]
    [InlineData("CS.mirt.UIEventListener.Get(CS.Engine.SceneObject('e')).OnPointerClick ~= nil")]
    [InlineData("CS.mirt.SpringContent.Begin(CS.Engine.SceneObject('s'), CS.Engine.Vector3(1, 2, 3), 10, nil).strength == 10")]
    [InlineData("CS.Engine.SceneObject('h'):AddComponent(typeof(CS.mirt.UISliderHelper)):GetSliderValue() == 0")]
    [InlineData("CS.nkorvu.TweenAlpha.Begin(nil, nil, 1, 0, 1, 1, CS.Engine.Tweens.LoopType.Yoyo) == nil and CS.nkorvu.TweenAlpha.KillTween ~= nil")]
    [InlineData("CS.mirt.SetCanvasBounds.screenSize.X > 0 and CS.UIBgTextureAdjustor.screenSize.Y > 0")]
    [InlineData("CS.Engine.SceneObject('b'):AddComponent(typeof(CS.UIBgTextureAdjustor)).UpdateImageSize ~= nil")]
    public void Scripts_reach_every_type_meant_for_them(string expression)
    {
        // The row is placed behind "return", so it must be a single Lua expression and not a
        // statement. A path broken in the middle raises a script error when it is indexed further,
        // and that fails the row just as a false result does.
        var r = _env.DoString("return " + expression, "visible");
        // Compares with the boolean true, so a value that merely counts as true in Lua, such as a
        // table or a number, would not pass. That is why rows end in a comparison, for example
        // "AB_COMPRESS_TYPE.NONE == 0", instead of naming a member.
        Assert.Equal(true, r[0]);
    }

    // Each one must be out of reach: nil, or an error when read.
    [Theory]
    [InlineData("CS.nkorvu.Messenger")]
    [InlineData("CS.nkorvu.PlatformConfig")]
    [InlineData("CS.RSA.RSAHelper")]
    [InlineData("CS.StringHelper")]
    [InlineData("CS.nkorvu.LuaUpdater")]
    [InlineData("CS.nkorvu.MessengerHelper")]
    [InlineData("CS.mirt.UILoading")]
    [InlineData("CS.mirt.UIVietnamLoading")]
    [InlineData("CS.mirt.UILogin")]
    [InlineData("CS.mirt.LuaBundleSignature")]
    [InlineData("CS.CustomDataStruct.ObjPool")]
    [InlineData("CS.CustomDataStruct.BetterStringBuilder")]
    [InlineData("CS.mirt.LuaManager.luaPublicKey")]
    [InlineData("CS.mirt.LuaManager.PUBLIC_KEY")]
    [InlineData("CS.mirt.LuaManager.Instance.LoadScript")]
    [InlineData("CS.mirt.LuaManager.Instance.InitLuaEnv")]
    [InlineData("CS.mirt.LuaManager.Instance.LoadEncrptyLuaAssetBundle")]
    [InlineData("CS.mirt.SDKHelper.LuaCallAndroid")]
    [InlineData("CS.AssetBundles.AssetBundleMgr.Instance.GetReferenceCount")]
    [InlineData("CS.AssetBundles.AssetBundleMgr.Instance.UnloadAssetBundle")]
    [InlineData("CS.AssetBundles.AssetBundleConfig.AssetBundleSuffix")]
    [InlineData("CS.mirt.LuaAssetbundleUpdater.DatedStartupUrl")]
    [InlineData("CS.mirt.LuaAssetbundleUpdater.noticeTipPrefabPath")]
    [InlineData("CS.nkorvu.LoggerHelper.Instance.LogHandler")]
    [InlineData("CS.nkorvu.LuaMessenger.ReleaseScriptListeners")]
    [InlineData("CS.nkorvu.CoroutineRunner.ReleaseScriptCallbacks")]
    [InlineData("CS.mirt.UIListenerSupport")]
    [InlineData("CS.mirt.SpringContent.SpringLerp")]
    [InlineData("CS.mirt.NonBreakingSpaceTextComponent")]
    [InlineData("CS.ButtonScale")]
    [InlineData("CS.CheckNameLength")]
    [InlineData("CS.CircleRawImage")]
    [InlineData("CS.Empty4Raycast")]
    public void Scripts_cannot_reach_what_is_kept_from_them(string expression)
    {
        // pcall turns an error into ok = false, and the line then returns true. For a path that
        // reads as nil, ok is true and v is nil, which also returns true. A path that can be
        // reached gives ok = true with a value, so the result is false and the row fails. The test
        // is v == nil and not "not v", so a reachable member that holds false still counts as
        // reachable. A name that exists nowhere counts as out of reach too, so rows must follow
        // renames.
        var r = _env.DoString($"local ok, v = pcall(function() return {expression} end) return (not ok) or v == nil", "hidden");
        Assert.Equal(true, r[0]);
    }

    [Fact]
    public void A_script_cannot_set_the_key_that_checks_the_Lua_bundle()
    {
        // Read from the host side, because the scripts themselves cannot see this field.
        string key = mirt.LuaManager.luaPublicKey;
        // pcall returns its success flag first, so r[0] is false when the assignment raised an
        // error. Without pcall the error would leave DoString and end the test before the key is
        // compared.
        var r = _env.DoString("return pcall(function() CS.mirt.LuaManager.luaPublicKey = 'mine' end)", "key");
        Assert.Equal(false, r[0]);
        // The error alone is not enough, as the value must also be untouched after the attempt.
        Assert.Equal(key, mirt.LuaManager.luaPublicKey);
    }
}
