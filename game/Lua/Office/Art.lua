-- The office's pictures (game/Assets/Res/UI/Office, made by scripts/make_office_assets.py), loaded once under the
-- resource group "Office" and released when the office goes. Without a packed catalog there are none: callers get
-- nil and draw plain colours instead.
local LuaHelper = VelmorFramework.LuaHelper

local Art = { GROUP = "Office" }

local loaded = {}

-- The sprite of UI/Office/<name>.png, or nil.
function Art.Sprite(name)
  local sprite = loaded[name]
  if sprite ~= nil then return sprite or nil end
  local resources = LuaHelper.GetResManager()
  sprite = resources ~= nil and resources:LoadSprite(Art.GROUP, "UI/Office/" .. name .. ".png") or nil
  loaded[name] = sprite or false
  return sprite
end

function Art.Release()
  local resources = LuaHelper.GetResManager()
  if resources ~= nil and next(loaded) ~= nil then resources:UnloadAssetBundleByGroup(Art.GROUP, true, true, 5) end
  loaded = {}
end

return Art
