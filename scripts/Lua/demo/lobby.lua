-- Demo: the hall's lobby drawn with the UI toolkit. Game buttons, a settings panel with a toggle,
-- a slider and a text field, a scrolling rules page, a card that can be dragged about, and a
-- screenshot button that writes a PNG of the lobby into the data folder.

DemoLobby = DemoLobby or {}
local M = DemoLobby
local UI = Engine.UI
require "demo.texts"
local T = DemoTexts.T

local C = require "demo.palette"
local gold, white, dark, blue, red, green = C.gold, C.white, C.dark, C.blue, C.red, C.green

local function log(text) LuaLog.Log("[lobby demo] " .. text) end

function M.SetStatus(text)
  M.statusText.Text = text
  log(text)
end

local rules = {
  "一、游戏人数：三人，一副牌五十四张。",
  "二、叫地主：每人可叫一次，叫分最高者为地主。",
  "三、出牌：地主先出，按逆时针依次出牌。",
  "四、牌型：单张、对子、三张、顺子、连对、飞机、炸弹、王炸。",
  "五、大小：王炸最大，炸弹次之，其余同类牌型比较点数。",
  "六、胜负：先出完手中牌的一方获胜。",
  "七、倍数：每出一次炸弹或王炸，倍数翻倍。",
  "八、春天：地主出完牌而农民未出一张，倍数再翻倍。",
  "九、托管：掉线后系统自动代为出牌。",
  "十、积分：按底分乘以倍数结算，金币不足时以剩余金币结算。",
  "十一、文明游戏，请勿恶意拖延。",
  "十二、祝您游戏愉快！",
}

local function settingsPanel(canvas, lb)
  local panel = UI.UiBuild.Image(canvas, "SettingsPanel", 0, 0, 620, 420, dark).Object
  UI.UiBuild.Text(panel, "Title", "设置", 32, 0, 165, 400, 50, gold)
  M.sound = UI.UiBuild.Toggle(panel, "SoundToggle", "音效", -40, 90, true)
  lb:AddToggleOnValueChanged(M.sound.Object, function(obj)
    M.SetStatus(T("lobby.sound", T(M.sound.IsOn and "lobby.on" or "lobby.off")))
  end)
  UI.UiBuild.Text(panel, "VolumeLabel", "音量", 24, -230, 15, 100, 40, white)
  M.volume = UI.UiBuild.Slider(panel, "VolumeSlider", 40, 15, 360, 0, 100, 60)
  M.volume.WholeNumbers = true
  lb:AddOnValueChanged(M.volume.Object, function(obj)
    M.SetStatus(T("lobby.volume", tostring(M.volume.Value)))
  end)
  UI.UiBuild.Text(panel, "NameLabel", "昵称", 24, -230, -65, 100, 40, white)
  M.nickname = UI.UiBuild.InputField(panel, "NameField", 40, -65, 360, 48, "")
  DemoTexts.Keep(M.nickname.Placeholder, "lobby.nickname_hint")
  M.nickname.CharacterLimit = 12
  lb:AddOnEndEdit(M.nickname.Object, function(obj)
    M.SetStatus(T("lobby.nickname", M.nickname.Text))
  end)
  local close = UI.UiBuild.Button(panel, "CloseSettings", "关闭", 0, -160, 160, 56, red)
  lb:AddClick(close.Object, function() panel:SetActive(false) end)
  panel:SetActive(false)
  return panel
end

local function rulesPage(canvas, lb)
  local page = UI.UiBuild.Image(canvas, "RulesPage", 0, 0, 760, 520, dark).Object
  UI.UiBuild.Text(page, "Title", "游戏规则", 32, 0, 220, 400, 50, gold)
  local lineH = 64
  M.rules = UI.UiBuild.ScrollView(page, "RulesView", 0, -10, 700, 380, #rules * lineH + 20)
  for i, line in ipairs(rules) do
    local t = UI.UiBuild.Text(M.rules.Content.Object, "Rule" .. i, line, 24, 0, 0, 660, lineH, white)
    t.Alignment = UI.TextAnchor.MiddleLeft
    t.Rect.AnchorMin = Vector2.New(0.5, 1)
    t.Rect.AnchorMax = Vector2.New(0.5, 1)
    t.Rect.AnchoredPosition = Vector2.New(0, -10 - (i - 0.5) * lineH)
  end
  lb:ScrollRectAddOnValueChanged(M.rules.Object, function(obj)
    M.rulesMoved = (M.rulesMoved or 0) + 1
  end)
  local close = UI.UiBuild.Button(page, "CloseRules", "关闭", 0, -225, 160, 52, red)
  lb:AddClick(close.Object, function() page:SetActive(false) end)
  page:SetActive(false)
  return page
end

-- The lobby canvas is drawn over the screen; its camera is switched on only while a capture
-- renders it, so the capture holds exactly the lobby.
function M.TakeScreenshot()
  local w, h = Engine.Screen.width, Engine.Screen.height
  local path = Engine.Application.PersistentDataPath .. "/lobby_screenshot.png"
  M.camera.Enabled = true
  local ok, err = pcall(CustomTool.Screenshot, M.camera, Rect.New(0, 0, w, h), path)
  M.camera.Enabled = false
  if ok then
    M.lastScreenshot = path
    M.SetStatus(T("lobby.shot_saved", path))
  else
    M.SetStatus(T("lobby.shot_failed", tostring(err)))
  end
end

-- Hides the lobby (the hub opens a game screen in its place).
function M.Hide()
  if M.canvas then M.canvas:SetActive(false) end
end

-- Builds the lobby the first time; later calls show it again as it was left.
function M.Show()
  if M.canvas then M.canvas:SetActive(true) return M end
  local canvas = UI.UiBuild.Canvas("Canvas", 20)
  M.canvas = canvas
  M.camera = UI.UiBuild.AttachCamera(canvas)
  M.camera.BackgroundColor = Color.New(0.07, 0.27, 0.18, 1)
  M.camera.Enabled = false
  local lb = UI.UiBuild.Add(canvas, "LuaBehaviour")
  M.behaviour = lb

  UI.UiBuild.Image(canvas, "TopBar", 0, 322, 1280, 76, dark)
  UI.UiBuild.Text(canvas, "Title", "棋牌大厅", 44, -470, 322, 300, 64, gold)
  M.statusText = UI.UiBuild.Text(canvas, "Status", "欢迎来到棋牌大厅", 22, 260, 322, 700, 50, white)
  M.statusText.ResizeTextForBestFit = true
  M.statusText.ResizeTextMinSize = 12
  M.statusText.ResizeTextMaxSize = 22

  -- M.games may name other games; M.OnGame(i, name), when set, opens the game picked.
  local games = M.games or { "斗地主", "麻将", "德州扑克" }
  M.gameButtons = {}
  for i, name in ipairs(games) do
    -- three buttons to a column, 100 units apart; further games start a column to the right
    local col, row = math.floor((i - 1) / 3), (i - 1) % 3
    local b = UI.UiBuild.Button(canvas, "Game" .. i, name, -530 + col * 220, 190 - row * 100, 200, 76, blue)
    M.gameButtons[i] = b
    lb:AddClick(b.Object, function(obj)
      M.SetStatus(T("lobby.enter", M.gameKeys and M.gameKeys[i] and T(M.gameKeys[i]) or name))
      if M.OnGame then M.OnGame(i, name) end
    end)
  end

  M.rooms = require("demo.roomlist").Build(canvas, 180, 100, 310, 260, false, "房间列表", 40, 18)
  M.settings = settingsPanel(canvas, lb)
  M.rulesPage = rulesPage(canvas, lb)

  local bottom = { { "设置", function() M.settings:SetActive(true) M.rulesPage:SetActive(false) end },
                   { "规则", function() M.rulesPage:SetActive(true) M.settings:SetActive(false) end },
                   { "截图", M.TakeScreenshot } }
  for i, item in ipairs(bottom) do
    local b = UI.UiBuild.Button(canvas, "Bottom" .. i, item[1], -530, -120 - (i - 1) * 84, 200, 64, green)
    LuaBehaviour.AddClick_2(b.Object, item[2])
  end

  -- A card that follows the pointer while dragged.
  M.card = UI.UiBuild.Image(canvas, "DragCard", 540, -230, 110, 150, white)
  local face = UI.UiBuild.Text(M.card.Object, "Face", "<color=#c81818>♥</color>A", 40, 0, 0, 110, 150, Color.New(0.1, 0.1, 0.1, 1))
  face.SupportRichText = true
  local motion = UI.UiBuild.Add(M.card.Object, "LuaMotionHandle")
  motion:AddOnBeginDrag(function(e) M.SetStatus(T("lobby.drag")) end)
  motion:AddOnDrag(function(e)
    M.card.Object.Position = Vector3.New(e.Position.x, e.Position.y, 0)
  end)
  motion:AddOnEndDrag(function(e) M.SetStatus(T("lobby.drop")) end)
  require("demo.avatar").Attach(canvas) -- avatar upload and the events page
  require("demo.scratch").Attach(canvas, M.camera) -- the scratch card (demo/scratch.lua)
  require("demo.i18n").Attach(M) -- languages (of every text above), avatar, title spacing, rules link
  log("lobby shown")
  return M
end

return M
