-- Demo: a scratch card in the lobby. A silver cover (a raw image with an EraseHandler) lies over
-- three prize cells; dragging over it scratches the cover off, and a prize shows once nine
-- tenths of its cell are cleared. HALL_DEMO_SCRATCH=0.5 scratches the card by itself from the
-- left until half of it is cleared (for a screenshot).

require "Engine.Texture"
require "demo.texts"
local T = DemoTexts.T

DemoScratch = DemoScratch or {}
local M = DemoScratch
local UI = Engine.UI

local W, H = 360, 150                 -- the cover's texture, one pixel per canvas unit
local units = { 60, 180, 300 }        -- prize cell centres (texture x; all at y = 75)
local HALF = 50                       -- the cells' half sizes
local prizes = { "888", "scratch.coins", "scratch.jackpot" } -- a number, or the key of a text
local function prize(k) return k == 1 and prizes[1] or T(prizes[k]) end
local gold = Color.New(1, 0.84, 0.3, 1)
local dim = Color.New(0.6, 0.14, 0.12, 1)

local function log(text) LuaLog.Log("[scratch] " .. text) end

-- A silver cover with darker diagonal stripes, made pixel by pixel.
local function coverTexture()
  local tex = Engine.Texture.New(W, H)
  tex.Name = "scratch cover"
  tex:Fill(Color.New(0.74, 0.75, 0.79, 1))
  local stripe = Color.New(0.62, 0.63, 0.68, 1)
  for y = 0, H - 1 do
    for x = 0, W - 1 do
      if (x + y) % 24 < 5 then tex:SetPixel(x, y, stripe) end
    end
  end
  tex:Apply()
  return tex
end

function M.OnReport(share, records, world)
  M.share = share
  for k = 1, records.Length do
    local r = records[k]
    if r.first then
      M.prizeTexts[k].Color = gold
      M.revealed = M.revealed + 1
      log("prize " .. k .. " shown: " .. prizes[k])
    end
  end
  M.shareText.Text = T("scratch.share", math.floor(share * 100 + 0.5))
  if M.revealed >= 1 then M.resultText.Text = T("scratch.won", prizes[1]) end
end

-- The texture pixel of a point in the cover's own space lies W/2, H/2 from the centre; this turns
-- a cover pixel into a screen point.
local function screenOf(px, py)
  local c = M.cover.Rect:GetWorldCorners()
  local ll, ur = c[1], c[3]
  return Vector2.New(ll.x + (ur.x - ll.x) * px / W, ll.y + (ur.y - ll.y) * py / H)
end

-- Scratches column after column from the left until the share reaches the target.
function M.AutoScratch(target)
  for x = 8, W - 8, 14 do
    M.eraser:ResetLastPoint()
    for y = 4, H - 4, 10 do
      if (M.share or 0) >= target then return end
      M.eraser:TouchPoint(screenOf(x, y))
    end
  end
end

-- Lays the card in the lobby canvas (drawn by camera); the lobby calls it once when it is built.
function M.Attach(canvas, camera)
  if M.cover then return M end
  M.revealed = 0
  local card = UI.UiBuild.Image(canvas, "ScratchCard", 60, -150, W + 24, H + 84, Color.New(0.45, 0.1, 0.12, 0.95)).Object
  card:SetAsFirstSibling() -- under the lobby's panels (settings, rules) when they open
  UI.UiBuild.Text(card, "Title", "刮刮卡 · 刮开三格赢金币", 24, 0, (H + 84) / 2 - 22, W, 36, gold)
  M.prizeTexts = {}
  local field = UI.UiBuild.Image(card, "Prizes", 0, -8, W, H, Color.New(0.98, 0.95, 0.86, 1)).Object
  for k, x in ipairs(units) do
    local cell = UI.UiBuild.Image(field, "Cell" .. k, x - W / 2, 0, HALF * 2 - 6, HALF * 2 - 6, Color.New(0.85, 0.2, 0.18, 1)).Object
    M.prizeTexts[k] = UI.UiBuild.Text(cell, "Prize", prize(k), 30, 0, 0, HALF * 2, HALF * 2, dim)
    if k > 1 then DemoTexts.Keep(M.prizeTexts[k], prizes[k]) end
  end
  M.cover = UI.UiBuild.Add(UI.UiBuild.Rect(card, "Cover", 0, -8, W, H), "UiRawImage")
  M.cover.Texture = coverTexture()
  M.shareText = UI.UiBuild.Text(card, "Share", T("scratch.share", 0), 20, -W / 2 + 70, -(H + 84) / 2 + 18, 160, 30, Color.New(1, 1, 1, 1))
  M.resultText = UI.UiBuild.Text(card, "Result", "", 22, 70, -(H + 84) / 2 + 18, 260, 30, gold)

  local e = UI.UiBuild.Add(M.cover.Object, "EraseHandler")
  M.eraser = e
  for k, x in ipairs(units) do e:AddEraseArrayList(Vector3.New(x, H / 2, 0), k == 1) end
  e:SetPercentSize(HALF, HALF)
  e.brushRadius = 14
  e:SetLuaCallback(M.OnReport)
  e:ResetTexture()
  -- the lobby's camera is switched off between captures, so it is not the main camera: set it
  if camera then e:SetCamera(camera) end
  e:UpdateEraseArrayPos()

  -- the scripts feed the touches: a drag over the cover scratches it
  local motion = UI.UiBuild.Add(M.cover.Object, "LuaMotionHandle")
  motion:AddOnBeginDrag(function(ev) e:ResetLastPoint() e:TouchPoint(ev.Position) end)
  motion:AddOnDrag(function(ev) e:TouchPoint(ev.Position) end)
  motion:AddOnPointerDown(function(ev) e:ResetLastPoint() e:TouchPoint(ev.Position) end)

  local auto = tonumber(os.getenv("HALL_DEMO_SCRATCH") or "")
  if auto then
    coroutine.start(function()
      coroutine.step(3) -- the canvas is laid out over the screen first
      M.AutoScratch(auto)
      log(string.format("scratched to %.2f", M.share or 0))
    end)
  end
  log("scratch card ready")
  return M
end

return M
