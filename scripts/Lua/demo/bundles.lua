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

  local art = { felt = felt:LoadAsset("felt"), cards = {}, faces = faces }
  for _, name in ipairs(M.hand) do art.cards[name] = faces:LoadAsset(name) end
  -- the card back came with "table/felt" as one of its dependencies
  local back = counted:GetAssetBundle("cards/back")
  art.back = back and back:LoadAsset("back")
  log("loaded table/felt with " .. #M.hand .. " card faces")
  return art
end

-- The art, loaded once and shared by the screens that use it; nil and a reason when missing.
function M.Art()
  if M.art then return M.art end
  local art, why = M.Load()
  M.art = art
  return art, why
end

-- A card face sprite by name ("spades_A", "hearts_10"), kept once loaded; nil when not there.
function M.Face(name)
  local art = M.Art()
  if not art then return nil end
  local s = art.cards[name]
  if s == nil and art.faces then
    s = art.faces:LoadAsset(name)
    art.cards[name] = s
  end
  return s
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

-- Hides the screen; the loaded art stays for the next Show.
function M.Hide()
  if M.canvas then M.canvas:SetActive(false) end
end

-- Places the art on its own canvas (laid out for 1280x720) when the UI toolkit's script types are there.
-- The bundles are loaded the first time; later calls show the same canvas again.
function M.Show()
  if M.canvas then M.canvas:SetActive(true) return M.art end
  local art, why = M.Art()
  if not art then LuaLog.LogWarning("[bundles demo] " .. why) return nil end
  local UI = Engine.UI
  if not (UI and UI.UiBuild) then
    log("UI toolkit types not available: art loaded, nothing drawn")
    return art
  end
  local white = Color.New(1, 1, 1, 1)
  local canvas = UI.UiBuild.Canvas("BundlesDemo", 5)
  UI.UiBuild.Image(canvas, "felt", 0, 0, 1280, 720, white).Sprite = art.felt
  local cw, ch, gap = 108, 150, 16
  local x0 = -((#M.hand - 1) * (cw + gap)) / 2
  for i, name in ipairs(M.hand) do
    UI.UiBuild.Image(canvas, name, x0 + (i - 1) * (cw + gap), -150, cw, ch, white).Sprite = art.cards[name]
  end
  M.LoadBackAsync(function(back)
    if back then UI.UiBuild.Image(canvas, "deck", 520, 250, cw, ch, white).Sprite = back end
  end)
  M.canvas = canvas
  return art
end

return M
