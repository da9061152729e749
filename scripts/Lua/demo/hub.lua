-- The demo's game shell: the lobby is the hub, its game buttons open the demo screens one at a
-- time, and a bar over every screen leads back to the lobby. Every screen module answers
-- Show(parent) (build on first use, show, start its work) and Hide() (hide, stop its work).

DemoHub = DemoHub or {}
local M = DemoHub
require "demo.texts"

-- The screens reached from the lobby, in the order of its game buttons. To add a screen, add a
-- line here; its module needs Show(parent) and Hide().
M.screens = M.screens or {
  { key = "table", title = "牌桌", module = "demo.table" },
  { key = "downloads", title = "下载", module = "demo.downloads" },
  { key = "bundles", title = "资源包", module = "demo.bundles" },
  { key = "social", title = "社交", module = "demo.social" },
  { key = "shop", title = "商店", module = "demo.shop" },
  { key = "effects", title = "特效", module = "demo.effects" },
  { key = "lists", title = "列表", module = "demo.lists" },
}
M.current = nil

local function log(text) LuaLog.Log("[hub] " .. text) end

local function find(key)
  for i, s in ipairs(M.screens) do
    if s.key == key then return s, i end
  end
end

-- A failing screen must not take the shell down: its error is logged and the lobby stays usable.
local function try(what, f, ...)
  local ok, err = pcall(f, ...)
  if not ok then LuaLog.LogError("[hub] " .. what .. " failed: " .. tostring(err)) end
  return ok
end

-- The bar drawn over every screen: a back button and the screen's title.
local function nav()
  if M.nav then return M.nav end
  local UI = Engine.UI
  if not (UI and UI.UiBuild) then return nil end
  local B = UI.UiBuild
  local canvas = B.Canvas("DemoNav", 40)
  local back = DemoTexts.KeepButton(B.Button(canvas, "Back", "", -555, 320, 150, 56, Color.New(0.75, 0.2, 0.18, 1)), "hub.back")
  LuaBehaviour.AddClick_2(back.Object, function() M.Open("lobby") end)
  M.title = B.Text(canvas, "Title", "", 34, -360, 320, 220, 56, Color.New(1, 0.84, 0.4, 1))
  M.title.Alignment = UI.TextAnchor.MiddleLeft
  M.backButton = back
  M.nav = canvas
  return canvas
end

-- Hides what is open, then opens the screen under key ("lobby" or one of M.screens).
function M.Open(key)
  key = key or "lobby"
  local screen = find(key)
  if key ~= "lobby" and screen == nil then
    LuaLog.LogWarning("[hub] unknown screen \"" .. tostring(key) .. "\": the lobby opens")
    key = "lobby"
  end
  if M.current == key then return end
  if M.current == "lobby" then
    try("lobby Hide", DemoLobby.Hide)
  elseif M.current ~= nil then
    local s = find(M.current)
    try(s.key .. " Hide", require(s.module).Hide)
  end
  M.current = key
  if key == "lobby" then
    if M.nav then M.nav:SetActive(false) end
    try("lobby Show", require("demo.lobby").Show)
  else
    local bar = nav()
    if bar then
      bar:SetActive(true)
      M.title.Text = DemoTexts.T("screen." .. screen.key)
    end
    try(screen.key .. " Show", require(screen.module).Show, M.root)
  end
  log("screen " .. key)
end

-- Builds the lobby with a game button per screen and opens the start screen.
function M.Start(startKey)
  M.root = M.root or Engine.SceneObject.New("DemoRoot")
  local lobby = require("demo.lobby")
  lobby.games = {}
  lobby.gameKeys = {}
  for i, s in ipairs(M.screens) do lobby.games[i] = s.title lobby.gameKeys[i] = "screen." .. s.key end
  lobby.OnGame = function(i) M.Open(M.screens[i].key) end
  if startKey == "" then startKey = nil end
  M.Open(startKey and string.lower(startKey) or "lobby")
  return M
end

return M
