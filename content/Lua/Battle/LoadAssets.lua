-- Loads a table of assets (key = package path) through the asset-bundle manager and calls back once:
-- onLoaded(assets by key) when every one loaded, else onFailed(notInMap), where notInMap says that
-- none of them is in the asset map at all.
local LuaHelper = CS.nkorvu.LuaHelper
local AssetBundleMgr = CS.AssetBundles.AssetBundleMgr

return function(paths, onLoaded, onFailed)
  local mgr = AssetBundleMgr.Instance
  local runner = LuaHelper.AddMissingComponent(mgr.SceneObject, typeof(CS.nkorvu.CoroutineRunner))
  local pending, loaded, failed = 0, {}, false
  for key, path in pairs(paths) do
    local loader = mgr:LoadAssetAsync(path, nil)
    if loader == nil then
      failed = true
    else
      pending = pending + 1
      runner:YieldAndCallback(loader, function()
        loaded[key] = loader.asset
        if loaded[key] == nil then failed = true end
        pending = pending - 1
        if pending > 0 then return end
        if failed then onFailed(false) else onLoaded(loaded) end
      end)
    end
  end
  if pending == 0 then onFailed(true) end
end
