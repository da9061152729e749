-- Demo: the events page of the demo web server in a web view over the lobby. The page's buttons
-- send "vantrel:" messages: "reward" grants coins (and the scripts tell the page with
-- EvaluateJavaScript), "share" is noted, "close" closes the view. Closing destroys the view,
-- which ends its browser.

DemoEvents = DemoEvents or {}
local M = DemoEvents
local UI = Engine.UI
local cjson = require "cjson"

M.url = M.url or "http://127.0.0.1:7702/events/index.html"
M.coins = M.coins or 1000
M.claimed = M.claimed or {}

require "demo.texts"
local T = DemoTexts.T

local function log(text) LuaLog.Log("[events demo] " .. text) end

local function status(text)
  if M.statusText then M.statusText.Text = text end
  if DemoLobby and DemoLobby.SetStatus then DemoLobby.SetStatus(text) else log(text) end
end

-- A JavaScript string literal of a text (JSON's quoting is valid JavaScript).
local function js(text) return cjson.encode(tostring(text)) end

local function onMessage(code, text)
  local ok, msg = pcall(cjson.decode, text)
  if not ok or type(msg) ~= "table" then
    LuaLog.LogWarning("[events demo] a message that is not JSON: " .. tostring(text))
    return
  end
  local params = msg.params or {}
  log("message " .. tostring(msg.path))
  if msg.path == "close" then
    M.Close()
  elseif msg.path == "reward" then
    local event, coins = tostring(params.event or ""), tonumber(params.coins) or 0
    if M.claimed[event] then status(T("events.claimed_before", event)) return end
    M.claimed[event] = true
    M.coins = M.coins + coins
    status(T("events.claimed", coins, M.coins))
    M.luaView:EvaluateJavaScript("hallRewardGranted(" .. js(event) .. ", " .. M.coins .. ")")
  elseif msg.path == "share" then
    status(T("events.share", tostring(params.text)))
  end
end

-- Opens the events page over everything (a second call while it is open does nothing).
function M.Open()
  if M.canvas then return end
  local canvas = UI.UiBuild.Canvas("EventsCanvas", 60)
  M.canvas = canvas
  local shade = UI.UiBuild.Fill(canvas, "Shade")
  UI.UiBuild.Add(shade, "UiImage").Color = Color.New(0, 0, 0, 0.55)
  local panel = UI.UiBuild.Image(canvas, "Panel", 0, 0, 940, 620, Color.New(0.1, 0.08, 0.18, 1)).Object
  UI.UiBuild.Text(panel, "Title", T("events.title"), 30, -380, 280, 160, 48, Color.New(1, 0.84, 0.4, 1))
  M.statusText = UI.UiBuild.Text(panel, "Status", T("events.loading"), 20, 60, 280, 560, 40, Color.New(1, 1, 1, 1))
  local close = UI.UiBuild.Button(panel, "Close", T("common.close"), 400, 280, 110, 46, Color.New(0.75, 0.2, 0.18, 1))
  LuaBehaviour.AddClick_2(close.Object, function() M.Close() end)
  local area = UI.UiBuild.Rect(panel, "Page", 0, -25, 900, 540)
  local lv = UI.UiBuild.Add(area, "LuaWebView")
  M.luaView = lv
  lv:AddPageStartedCallback(function(code, url) status(T("events.loading")) end)
  lv:AddPageFinishedCallback(function(code, url)
    if code >= 400 then status(T("events.http_error", code)) return end
    status(T("events.opened"))
    local name = DemoLobby and DemoLobby.nickname and DemoLobby.nickname.Text or ""
    if name == "" then name = T("events.player") end
    lv:EvaluateJavaScript("hallWelcome(" .. js(name) .. ", " .. M.coins .. ")")
  end)
  lv:AddPageErrorCallback(function(code, text) status(T("events.error", code, tostring(text))) end)
  lv:AddMessageCallback(onMessage)
  -- The web view exists once the component has started (the next frame).
  NextFrameCall(function()
    if M.luaView ~= lv then return end
    local view = lv:GetWebView()
    view:Load(M.url)
    view:Show()
    log("loading " .. M.url)
  end)
end

-- Closes the page; the view and its browser go with the canvas.
function M.Close()
  if not M.canvas then return end
  Engine.EngineObject.Destroy(M.canvas)
  M.canvas, M.luaView, M.statusText = nil, nil, nil
  log("closed")
end

return M
