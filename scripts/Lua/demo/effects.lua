-- Demo: the effect components on one screen.
--  * 战绩: a player-stats radar chart (a polygon graphic seen by a switched-off camera) captured
--    into an image through LuaPolygonHandle; "刷新战绩" queues a new capture.
--  * 荷官: a dealer animator whose state hooks (LuaStateMachineManager) and clip event (LuaFbxAnim)
--    drive the script: dealing starts, a card flies to a seat, dealing ends.
--  * 座位: seats and their cards stacked by the z-order tree; a click brings a seat or a card up.
--  * 战报: a scroll view whose win effect of particles is clipped inside it (QxMask, QxTool).
-- HALL_DEMO_PARTICLES sets how many particles the win effect keeps alive (300 by default).

DemoEffects = DemoEffects or {}
local M = DemoEffects
local UI = Engine.UI
local cjson = require "cjson"

local C = require "demo.palette"
local gold, white, dark, blue, red = C.gold, C.white, C.dark, C.blue, C.red

require "demo.texts"
local T, Keep, KeepButton = DemoTexts.T, DemoTexts.Keep, DemoTexts.KeepButton

local function log(text) LuaLog.Log("[effects demo] " .. text) end

function M.SetStatus(text)
  if M.status then M.status.Text = text end
  log(text)
end

-- ---- radar chart ------------------------------------------------------------------------------

local statNames = { "effects.stat1", "effects.stat2", "effects.stat3", "effects.stat4", "effects.stat5" } -- keys of texts

local function chart(canvas)
  local panel = UI.UiBuild.Image(canvas, "ChartPanel", -430, 100, 340, 370, dark).Object
  Keep(UI.UiBuild.Text(panel, "Title", "", 28, 0, 162, 300, 40, gold), "effects.chart_title")
  -- the chart's own world, far from the screen, seen only by its camera
  local camObj = Engine.SceneObject.New("ChartCamera")
  camObj.Position = Vector3.New(20000, 20000, -10)
  local cam = UI.UiBuild.Add(camObj, "SceneCamera")
  cam.OrthographicSize = 540
  cam.BackgroundColor = Color.New(0.05, 0.16, 0.11, 1)
  cam.Enabled = false
  local world = Engine.SceneObject.New("ChartWorld")
  local rect = UI.UiBuild.Add(world, "RectLayout")
  rect.SizeDelta = Vector2.New(1080, 1080)
  world.Position = Vector3.New(20000, 20000, 0)
  local wc = UI.UiBuild.Add(world, "UiCanvas")
  wc.Mode = UI.CanvasMode.World
  wc.WorldCamera = cam
  local back = UI.UiBuild.Add(UI.UiBuild.Rect(world, "Back", 0, 0, 400, 400), "UiPolygon")
  back.Color = Color.New(0.2, 0.35, 0.28, 1)
  local mid = UI.UiBuild.Add(UI.UiBuild.Rect(world, "Mid", 0, 0, 200, 200), "UiPolygon")
  mid.Color = Color.New(0.15, 0.28, 0.22, 1)
  local poly = UI.UiBuild.Add(UI.UiBuild.Rect(world, "Stats", 0, 0, 400, 400), "UiPolygon")
  poly.Color = Color.New(1, 0.72, 0.2, 0.85)
  -- the picture: 428 pixels shown at 300 units
  local img = UI.UiBuild.Image(panel, "Chart", 0, 5, 260, 260, white)
  img.Object:SetActive(false)
  local labels = { { 0, 135 }, { 140, 45 }, { 90, -110 }, { -90, -110 }, { -140, 45 } }
  for i, name in ipairs(statNames) do
    Keep(UI.UiBuild.Text(panel, "Stat" .. i, "", 20, labels[i][1], labels[i][2] - 8, 80, 30, white), name)
  end
  local tool = UI.UiBuild.Add(panel, "LuaPolygonHandle")
  tool.camera = cam
  tool.polygon = poly
  tool.img_mask = img
  M.chart = tool
  M.chartImage = img
  local function refresh()
    local v = {}
    for i = 1, 5 do v[i] = 0.35 + math.random() * 0.65 end
    tool:AddTask(v[1], v[2], v[3], v[4], v[5])
    M.SetStatus(T("effects.chart_updated", tool:GetTimeStamp()))
  end
  local b = KeepButton(UI.UiBuild.Button(panel, "Refresh", "", 0, -160, 180, 44, blue), "effects.refresh")
  LuaBehaviour.AddClick_2(b.Object, refresh)
  tool:AddTask(0.9, 0.7, 0.55, 0.8, 0.65)
end

-- ---- seats and cards on the z-order tree -----------------------------------------------------

local function node(obj, values)
  local n = UI.UiBuild.Add(obj, "ZOrderNode")
  UI.UiBuild.SetValues(n, cjson.encode(values))
  return n
end

local function bringUp(n, siblings)
  local top = 0
  for _, s in ipairs(siblings) do
    if s.z > top then top = s.z end
  end
  n.z = top + 1
  UI.UiBuild.SetValues(n.node, cjson.encode({ localZorder = n.z })) -- the tree renumbers in the next frame
end

local suits = { "♠", "<color=#c81818>♥</color>", "♣", "<color=#c81818>♦</color>" }

local function addCard(seat, text)
  local k = #seat.cards + 1
  local card = UI.UiBuild.Image(seat.obj, "Card" .. k, -70 + (k - 1) * 38, -20, 80, 112, white).Object
  local face = UI.UiBuild.Text(card, "Face", text, 22, 3, -4, 80, 112, Color.New(0.1, 0.1, 0.1, 1))
  face.SupportRichText = true
  face.Alignment = UI.TextAnchor.UpperLeft
  local entry = { z = k, obj = card }
  entry.node = node(card, { localZorder = k })
  seat.cards[k] = entry
  UI.UiBuild.Add(card, "UiButton").TargetGraphic = UI.UiBuild.Get(card, "UiImage")
  LuaBehaviour.AddClick_2(card, function()
    bringUp(entry, seat.cards)
    bringUp(seat, M.seats)
    M.SetStatus(T("effects.card_top", T(seat.name), k))
  end)
  return card
end

local function seats(canvas)
  local table = UI.UiBuild.Image(canvas, "Table", -60, -220, 640, 250, Color.New(0.1, 0.42, 0.25, 1)).Object
  -- the table is the root of the tree: its seats and their cards take the orders 100 and up
  node(table, { m_isRoot = true, m_beginZorder = 100, m_endZorder = 199, m_localZorder = 100, localZorder = 100 })
  M.seats = {}
  local names = { "effects.east", "effects.south", "effects.west" } -- keys of texts
  for i, name in ipairs(names) do
    local obj = UI.UiBuild.Image(table, "Seat" .. i, -170 + (i - 1) * 170, 0, 250, 200, Color.New(0.18, 0.3 + i * 0.08, 0.5, 1)).Object
    Keep(UI.UiBuild.Text(obj, "Name", "", 24, 0, 76, 200, 36, gold), name)
    local seat = { name = name, z = i, obj = obj, cards = {} }
    seat.node = node(obj, { localZorder = i })
    M.seats[i] = seat
    for c = 1, 3 do addCard(seat, suits[(i + c) % 4 + 1] .. tostring(c + 1)) end
    UI.UiBuild.Add(obj, "UiButton").TargetGraphic = UI.UiBuild.Get(obj, "UiImage")
    LuaBehaviour.AddClick_2(obj, function()
      bringUp(seat, M.seats)
      M.SetStatus(T("effects.seat_top", T(name)))
    end)
  end
end

-- ---- the dealer animator and its state hooks -------------------------------------------------

local dealerData = [[
{"parameters": [{"name": "deal", "type": "Trigger"}],
 "default": "idle",
 "states": [
   {"name": "idle", "length": 2, "loop": true,
    "hooks": [{"type": "ExStateMachineBehaviour", "stateName": "idle"}],
    "transitions": [{"to": "deal", "conditions": [{"parameter": "deal", "mode": "If"}]}]},
   {"name": "deal", "length": 1.2, "next": "idle",
    "events": [{"time": 0.3, "method": "animCallBack", "text": "card_out"}],
    "hooks": [{"type": "ExStateMachineBehaviour", "stateName": "deal"}]}]}
]]

local function dealer(canvas)
  local panel = UI.UiBuild.Image(canvas, "DealerPanel", 0, 170, 420, 230, dark).Object
  M.badge = UI.UiBuild.Image(panel, "Dealer", 0, 45, 120, 80, red)
  Keep(UI.UiBuild.Text(M.badge.Object, "Label", "", 30, 0, 0, 120, 80, white), "effects.dealer")
  M.dealerText = UI.UiBuild.Text(panel, "State", T("effects.dealer_waiting"), 22, 0, -20, 380, 34, white)
  local anim = UI.UiBuild.Add(panel, "StateAnimator")
  anim:LoadData(dealerData)
  local mgr = UI.UiBuild.Add(panel, "LuaStateMachineManager")
  mgr:ResetMachineInfo()
  local fbx = UI.UiBuild.Add(panel, "LuaFbxAnim")
  M.animator, M.machine = anim, mgr
  M.dealt = 0
  local blink = false
  mgr:AddCallback("idle", 1, function()
    blink = not blink
    M.badge.Color = blink and Color.New(0.9, 0.35, 0.25, 1) or red
  end)
  mgr:AddCallbackWithStart("deal", function()
    M.dealerText.Text = T("effects.dealer_dealing")
    M.SetStatus(T("effects.dealer_started"))
  end)
  fbx:addLuaCallBack("card_out", function(text)
    M.flying = UI.UiBuild.Image(canvas, "Flying", 0, 170, 60, 84, white)
    M.flyFrom, M.flyTo = Vector2.New(0, 170), Vector2.New(-230 + (M.dealt % 3) * 170, -210)
    log("clip event " .. text)
  end)
  mgr:AddCallback("deal", 1.0, function()
    M.dealt = M.dealt + 1
    local seat = M.seats[(M.dealt - 1) % 3 + 1]
    addCard(seat, suits[M.dealt % 4 + 1] .. "A")
    bringUp(seat, M.seats)
    if M.flying then Engine.EngineObject.Destroy(M.flying.Object) M.flying = nil end
    M.SetStatus(T("effects.dealt_to", T(seat.name)))
  end)
  mgr:AddCallbackWithEnd("deal", function()
    M.dealerText.Text = T("effects.dealer_done", M.dealt)
  end)
  local b = KeepButton(UI.UiBuild.Button(panel, "Deal", "", 0, -75, 160, 48, blue), "effects.deal")
  LuaBehaviour.AddClick_2(b.Object, function() anim:SetTrigger("deal") end)
end

-- the flying card follows the deal state's place in time
local function step()
  if not M.flying or M.machine.currStateName ~= "deal" then return end
  local t = math.min(1, math.max(0, (M.animator.NormalizedTime - 0.25) / 0.58))
  local x = M.flyFrom.x + (M.flyTo.x - M.flyFrom.x) * t
  local y = M.flyFrom.y + (M.flyTo.y - M.flyFrom.y) * t
  M.flying.Rect.AnchoredPosition = Vector2.New(x, y)
end

-- ---- the win effect in a scroll view ---------------------------------------------------------

local function winBoard(canvas)
  local panel = UI.UiBuild.Image(canvas, "WinPanel", 450, 100, 340, 370, dark).Object
  Keep(UI.UiBuild.Text(panel, "Title", "", 28, 0, 162, 300, 40, gold), "effects.report_title")
  local rows = 12
  local view = UI.UiBuild.ScrollView(panel, "WinView", 0, 0, 300, 280, rows * 60 + 20)
  for i = 1, rows do
    local t = Keep(UI.UiBuild.Text(view.Content.Object, "Row" .. i, "", 22, 0, 0, 280, 60, white), "effects.report_row", i, i * 120)
    t.Rect.AnchorMin = Vector2.New(0.5, 1)
    t.Rect.AnchorMax = Vector2.New(0.5, 1)
    t.Rect.AnchoredPosition = Vector2.New(0, -10 - (i - 0.5) * 60)
  end
  local viewport = view.Viewport.Object
  -- the effect lives in the content, so it scrolls with the rows; its particles fly past the view
  local fxObj = UI.UiBuild.Rect(view.Content.Object, "WinEffect", 0, 0, 10, 10)
  local fxRect = UI.UiBuild.Get(fxObj, "RectLayout")
  fxRect.AnchorMin = Vector2.New(0.5, 1)
  fxRect.AnchorMax = Vector2.New(0.5, 1)
  fxRect.AnchoredPosition = Vector2.New(0, -150)
  local fx = UI.UiBuild.Add(fxObj, "ParticleEffect")
  local count = tonumber(os.getenv("HALL_DEMO_PARTICLES") or "") or 300
  fx.Lifetime = 1.6
  fx.EmissionRate = count / fx.Lifetime
  fx.MaxParticles = count
  fx.StartSpeed = 260
  fx.Spread = 140
  fx.Gravity = Vector2.New(0, -260)
  fx.EmitRadius = 10
  fx.StartSize = 16
  fx.EndSize = 4
  fx.StartColor = Color.New(1, 0.9, 0.3, 1)
  fx.EndColor = Color.New(1, 0.3, 0.1, 0)
  local r = UI.UiBuild.Add(fxObj, "ParticleRenderPart")
  r.SharedMaterial = Engine.SurfaceMaterial.New("win sparks", "Particles/Clip")
  r.SortingOrder = 25 -- over the screen's canvas (20)
  -- the viewport's mask hands its rectangle to the sparks when it starts; scrolling hands it again
  UI.UiBuild.Add(viewport, "QxMask")
  LuaBehaviour.ScrollRectAddOnValueChanged_2(view.Object, function()
    QxTool.Instance:CalcMask(viewport, view.Content.Object)
  end)
  M.win, M.winView = fx, view
  local b = KeepButton(UI.UiBuild.Button(panel, "Burst", "", 0, -165, 180, 40, red), "effects.burst")
  LuaBehaviour.AddClick_2(b.Object, function()
    fx:Stop(true)
    fx:Play()
    M.SetStatus(T("effects.victory"))
  end)
end

function M.Hide()
  if M.canvas then M.canvas:SetActive(false) end
  if M.world then M.world:SetActive(false) end
  if M.stepping then UpdateBeat:Remove(step) M.stepping = false end
end

function M.Show()
  if not M.canvas then
    local canvas = UI.UiBuild.Canvas("EffectsDemo", 20)
    M.canvas = canvas
    UI.UiBuild.Image(canvas, "Background", 0, 0, 1280, 720, Color.New(0.07, 0.27, 0.18, 1))
    M.status = UI.UiBuild.Text(canvas, "Status", T("effects.hint"), 22, 200, 322, 800, 40, white)
    chart(canvas)
    seats(canvas)
    dealer(canvas)
    winBoard(canvas)
    M.world = Engine.SceneObject.Find("ChartWorld")
    log("effects shown")
  else
    M.canvas:SetActive(true)
    if M.world then M.world:SetActive(true) end
  end
  if not M.stepping then UpdateBeat:Add(step) M.stepping = true end
  return M
end

return M
