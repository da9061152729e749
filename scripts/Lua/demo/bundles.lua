-- Demo: the table felt and the card faces come from resource bundles.
-- The counting loader brings "table/felt" with its dependencies (card faces, card back, UI pieces);
-- the v2 loader opens the same bundles behind their header when "AppConfig" sets "at", and loads
-- the card back asynchronously.

require "Engine.Sprite"
require "Engine.Texture"

DemoBundles = DemoBundles or {}
local M = DemoBundles

M.hand = { "spades_A", "hearts_K", "clubs_Q", "diamonds_J", "hearts_10" }

local function log(text) LuaLog.Log("[bundles demo] " .. text) end

-- Loads the art; answers a table of sprites (felt, back, cards by name) or nil and a reason.
function M.Load()
  local v2 = LoadResource_v2.instance
  -- "at" comes from "AppConfig": 1 means the packaged bundles sit behind the 50-byte header.
  if v2:Init("res/", "AssetBundlesAt/") ~= 0 then return nil, "v2 loader init failed" end
  if v2.at == 0 then v2:Init("res/", "AssetBundles/") end

  local counted = loadResource.instance
  local ok, err = pcall(function() return counted:init("res/", "res", "AssetBundles/", "Android") end)
  if not ok then return nil, "counting loader init failed: " .. tostring(err) end

  local felt = counted:LoadAssetBundle("table/felt")
  if felt == nil then return nil, "bundle table/felt not found" end
  local faces = counted:GetAssetBundle("cards/faces")
  if faces == nil then return nil, "bundle cards/faces not loaded with its dependant" end

  local art = { felt = felt:LoadAsset("felt"), cards = {} }
  for _, name in ipairs(M.hand) do art.cards[name] = faces:LoadAsset(name) end
  log("loaded table/felt with " .. #M.hand .. " card faces")
  return art
end

-- Starts the asynchronous load of the card back through the v2 loader; cb(sprite or nil).
function M.LoadBackAsync(cb)
  local v2 = LoadResource_v2.instance
  v2:LoadAssetBundelAsync("cards/back", function()
    local b = v2:GetAssetBundle("cards/back")
    local back = b and b:LoadAsset("back")
    log("card back " .. (back and "loaded" or "missing"))
    cb(back)
  end)
end

-- Places the art on a canvas when the UI toolkit's script types are there.
function M.Show(parent)
  local art, why = M.Load()
  if not art then LuaLog.LogWarning("[bundles demo] " .. why) return nil end
  M.art = art
  local UI = Engine.UI
  if not (UI and UI.RectLayout and UI.UiImage and UI.UiCanvas) then
    log("UI toolkit types not available: art loaded, nothing drawn")
    return art
  end
  local canvasRect = UI.RectLayout.Create("BundlesDemo", parent)
  canvasRect.Owner:AddComponent(UI.UiCanvas)
  local function place(sprite, name, x, y, w, h)
    local r = UI.RectLayout.Create(name, canvasRect.Owner)
    r.AnchorMin = Vector2.New(0, 0); r.AnchorMax = Vector2.New(0, 0); r.Pivot = Vector2.New(0, 0)
    r.SizeDelta = Vector2.New(w, h); r.AnchoredPosition = Vector2.New(x, y)
    local img = r.Owner:AddComponent(UI.UiImage)
    img.Sprite = sprite
    return img
  end
  local sw, sh = Engine.Screen.width, Engine.Screen.height
  place(art.felt, "felt", 0, 0, sw, sh)
  local cw, ch = 108, 150
  local x0 = (sw - (#M.hand * (cw + 16) - 16)) / 2
  for i, name in ipairs(M.hand) do
    place(art.cards[name], name, x0 + (i - 1) * (cw + 16), sh * 0.18, cw, ch)
  end
  M.LoadBackAsync(function(back)
    if back then place(back, "deck", sw - cw - 40, sh - ch - 40, cw, ch) end
  end)
  return art
end

return M
