-- Demo: pictures come through the HTTP file cache (fresh copies from disk, revalidated copies
-- with a conditional GET), and a large file comes through the threaded download pool with a
-- progress bar. The demo web server listens on 127.0.0.1:7702 (./run.sh starts it).

require "Engine.Sprite"
require "Engine.Texture"
require "demo.texts"

DemoDownloads = DemoDownloads or {}
local M = DemoDownloads

M.base = M.base or "http://127.0.0.1:7702"
M.pictures = { "sunset", "sea", "checker", "rings" }
-- 64 MB sent in pieces with short pauses, so the bar has something to show.
M.largePath = M.largePath or "/t/slow/67108864?ms=10&piece=262144"
M.sprites = {}
M.progress = 0
M.result = nil

local function log(text) LuaLog.Log("[downloads demo] " .. text) end

-- The cache answers every cached download here; each request waits under its sequence number.
local waiting = {}
local previousAnswer = CSCallBack_FileCacher_onResponse
function CSCallBack_FileCacher_onResponse(record, obj)
  local f = waiting[record.seq]
  if f == nil then
    if previousAnswer then previousAnswer(record, obj) end
    return
  end
  waiting[record.seq] = nil
  f(record)
end

-- Fetches one picture through the cache; cb(sprite or nil).
function M.LoadPicture(i, name, cb)
  local seq = 7000 + i
  waiting[seq] = function(record)
    if record.err_code ~= 0 then
      log(name .. " failed: " .. tostring(record.err_code) .. " " .. tostring(record.err_net))
      cb(nil)
      return
    end
    local tex = Engine.Texture.Decode(record.fileData)
    if tex == nil then log(name .. " is not a picture") cb(nil) return end
    log(name .. " " .. tex.Width .. "x" .. tex.Height)
    cb(Engine.Sprite.Whole(tex))
  end
  LuaDownloadFile.Instance:luaLoadCache(M.base .. "/pics/" .. name .. ".png", 10, seq, name)
end

-- Starts the large download on a pool of the demo's own; onProgress(value, text) every frame.
function M.StartLarge(onProgress)
  M.pool = M.pool or Engine.UI.UiBuild.Add(Engine.SceneObject.New("DemoDownloadPool"), "LuaAsyneDownloadBehaviour")
  local path = Engine.Application.PersistentDataPath .. "/demo/large.bin"
  os.remove(path)
  M.pool:DownLoad(M.base .. M.largePath, 5000, 5000, path, 1, function(url, seq, value, text)
    M.progress = value
    if text ~= nil then
      M.result = text
      log(value == 1 and "large file complete" or ("large file failed: " .. tostring(value) .. " " .. text))
    end
    if onProgress then onProgress(value, text) end
  end)
  return path
end

-- Stops the large download (its pool goes, which aborts it) and hides the screen; pictures on
-- their way still land on the hidden canvas.
function M.Hide()
  if M.canvas then M.canvas:SetActive(false) end
  if M.pool then
    Engine.EngineObject.Destroy(M.pool.Owner)
    M.pool = nil
    if M.result == nil then log("large file stopped") end
  end
end

-- Draws the pictures and the bar on a canvas of its own (laid out for 1280x720) when the UI
-- toolkit's script types are there. The canvas is built the first time; every call fetches the
-- pictures not yet there and starts the large file again unless it is complete.
function M.Show()
  local UI = Engine.UI
  local drawing = UI and UI.UiBuild
  local barWidth, barY = 600, 60
  if M.canvas then
    M.canvas:SetActive(true)
  elseif drawing then
    local canvas = UI.UiBuild.Canvas("DownloadsDemo", 6)
    UI.UiBuild.Image(canvas, "barBack", 0, barY, barWidth + 8, 32, Color.New(0.08, 0.08, 0.08, 0.85))
    M.fill = UI.UiBuild.Image(canvas, "barFill", -barWidth / 2, barY, 0, 24, Color.New(0.25, 0.8, 0.35, 1))
    M.label = UI.UiBuild.Text(canvas, "barText", DemoTexts.T("downloads.starting"), 20, 0, barY - 36, barWidth, 30, Color.New(1, 1, 1, 1))
    M.canvas = canvas
  else
    log("UI toolkit types not available: downloads run, nothing drawn")
  end
  local canvas, fill, label = M.canvas, M.fill, M.label

  M.asked = M.asked or {}
  local size, gap = 128, 16
  local x0 = -((#M.pictures - 1) * (size + gap)) / 2
  for i, name in ipairs(M.pictures) do
    if not M.sprites[name] and not M.asked[name] then
      M.asked[name] = true
      M.LoadPicture(i, name, function(sprite)
        M.asked[name] = nil
        M.sprites[name] = sprite or false
        if sprite and canvas then
          UI.UiBuild.Image(canvas, name, x0 + (i - 1) * (size + gap), 200, size, size, Color.New(1, 1, 1, 1)).Sprite = sprite
        end
      end)
    end
  end

  if M.result == "" or M.pool then return M end
  M.result = nil
  M.progress = 0
  local ok, err = pcall(M.StartLarge, function(value, text)
    if not canvas then return end
    local shown = value < 0 and 0 or value
    local r = UI.RectLayout.Of(fill.Owner)
    r.SizeDelta = Vector2.New(barWidth * shown, 24)
    r.AnchoredPosition = Vector2.New(-barWidth / 2 + barWidth * shown / 2, barY)
    if text == nil then label.Text = DemoTexts.T("downloads.progress", math.floor(shown * 100))
    elseif text == "" then label.Text = DemoTexts.T("downloads.complete")
    else label.Text = DemoTexts.T("downloads.failed", tostring(value)) end
  end)
  if not ok then LuaLog.LogWarning("[downloads demo] no download pool: " .. tostring(err)) end
  return M
end

return M
