-- Demo: pictures come through the HTTP file cache (fresh copies from disk, revalidated copies
-- with a conditional GET), and a large file comes through the threaded download pool with a
-- progress bar. The demo web server listens on 127.0.0.1:7702 (./run.sh starts it).

require "Engine.Sprite"
require "Engine.Texture"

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

-- Adds a component by its type name where the UI toolkit offers that, else by its class.
local function addComponent(obj, name, class)
  local UI = Engine.UI
  if UI and UI.UiBuild and UI.UiBuild.Add then return UI.UiBuild.Add(obj, name) end
  return obj:AddComponent(class)
end

-- Starts the large download on a pool of the demo's own; onProgress(value, text) every frame.
function M.StartLarge(parent, onProgress)
  if M.pool == nil then
    M.pool = addComponent(Engine.SceneObject.New("DemoDownloadPool"), "LuaAsyneDownloadBehaviour", LuaAsyneDownloadBehaviour)
  end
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

-- Draws the pictures and the bar when the UI toolkit's script types are there.
function M.Show(parent)
  local UI = Engine.UI
  local drawing = UI and UI.RectLayout and UI.UiImage and UI.UiCanvas
  local canvasRect, bar, label
  local sw, sh = Engine.Screen.width, Engine.Screen.height
  local barWidth = 600
  local function place(name, x, y, w, h)
    local r = UI.RectLayout.Create(name, canvasRect.Owner)
    r.AnchorMin = Vector2.New(0, 0); r.AnchorMax = Vector2.New(0, 0); r.Pivot = Vector2.New(0, 0)
    r.SizeDelta = Vector2.New(w, h); r.AnchoredPosition = Vector2.New(x, y)
    return r
  end
  if drawing then
    canvasRect = UI.RectLayout.Create("DownloadsDemo", parent)
    canvasRect.Owner:AddComponent(UI.UiCanvas)
    local back = place("barBack", (sw - barWidth) / 2, sh - 250, barWidth, 24).Owner:AddComponent(UI.UiImage)
    back.Color = Color.New(0.1, 0.1, 0.1, 0.8)
    bar = place("barFill", (sw - barWidth) / 2, sh - 250, 0, 24)
    bar.Owner:AddComponent(UI.UiImage).Color = Color.New(0.2, 0.8, 0.3, 1)
    if UI.UiText then
      label = place("barText", (sw - barWidth) / 2, sh - 285, barWidth, 30).Owner:AddComponent(UI.UiText)
      label.FontSize = 20
      label.Text = "downloading..."
    end
  else
    log("UI toolkit types not available: downloads run, nothing drawn")
  end

  for i, name in ipairs(M.pictures) do
    M.LoadPicture(i, name, function(sprite)
      M.sprites[name] = sprite or false
      if sprite and drawing then
        local x = (sw - (#M.pictures * 144 - 16)) / 2 + (i - 1) * 144
        place(name, x, sh - 200, 128, 128).Owner:AddComponent(UI.UiImage).Sprite = sprite
      end
    end)
  end

  local ok, err = pcall(M.StartLarge, parent, function(value, text)
    if not drawing then return end
    local shown = value < 0 and 0 or value
    bar.SizeDelta = Vector2.New(barWidth * shown, 24)
    if label then
      if text == nil then label.Text = string.format("large file %d%%", math.floor(shown * 100))
      elseif text == "" then label.Text = "large file complete"
      else label.Text = "large file failed (" .. tostring(value) .. ")" end
    end
  end)
  if not ok then LuaLog.LogWarning("[downloads demo] no download pool: " .. tostring(err)) end
  return M
end

return M
