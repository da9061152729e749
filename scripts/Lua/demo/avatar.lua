-- Demo: the player's avatar. "换头像" opens the picture chooser (cropped to a square); the
-- picked picture shows at once, is posted as a form to the demo web server, and the copy the
-- server stored is downloaded again and shown beside it.

require "Engine.Sprite"
require "Engine.Texture"

DemoAvatar = DemoAvatar or {}
local M = DemoAvatar
local UI = Engine.UI
local cjson = require "cjson"
local mime = require "mime.core"

M.base = M.base or "http://127.0.0.1:7702"

require "demo.texts"
local T = DemoTexts.T

local function log(text) LuaLog.Log("[avatar demo] " .. text) end
local function status(text)
  if DemoLobby and DemoLobby.SetStatus then DemoLobby.SetStatus(text) else log(text) end
end

-- Downloads the server's copy and shows it.
local function showServerCopy(url)
  local req = Engine.Networking.WebRequest.New(url, "GET")
  req:Send()
  Yield(req, function()
    local data, err, code = req.Data, req.Error, req.ResponseCode
    req:Dispose()
    if err ~= nil then status(T("avatar.download_failed", tostring(err))) return end
    local tex = Engine.Texture.Decode(data)
    if tex == nil then status(T("avatar.bad_picture")) return end
    M.serverImage.Sprite = Engine.Sprite.Whole(tex)
    M.serverUrl = url
    status(T("avatar.uploaded", #data))
  end)
end

local function upload(b64)
  local bytes = mime.unb64(b64)
  if bytes == nil then status(T("avatar.bad_data")) return end
  local form = Engine.Networking.WebForm.New()
  local name = DemoLobby and DemoLobby.nickname and DemoLobby.nickname.Text or ""
  form:AddField("user", name ~= "" and name or "player")
  form:AddField("md5", LuaPhoto.Instance:GetMd5Hash(b64))
  form:AddBinaryData("avatar", bytes, "avatar.png", "image/png")
  status(T("avatar.uploading"))
  LuaPhoto.Instance:Upload(M.base .. "/avatar/upload", form, function(body)
    local ok, answer = pcall(cjson.decode, body)
    if not ok or type(answer) ~= "table" or not answer.url then status(T("avatar.bad_answer")) return end
    log("uploaded " .. tostring(answer.size) .. " bytes, md5 " .. tostring(answer.md5))
    showServerCopy(answer.url)
  end, function(err)
    status(T("avatar.upload_failed", tostring(err)))
  end)
end

function M.Pick()
  LuaPhoto.Instance:SetTitles(T("avatar.camera"), T("avatar.album"), T("avatar.cancel"))
  LuaPhoto.Instance:SelectPicture(M.localImage, true, function(b64)
    log("picked " .. #b64 .. " Base64 characters")
    upload(b64)
  end)
  status(T("avatar.choose"))
end

-- Adds the avatar frame and its button to the lobby canvas.
function M.Attach(canvas)
  local frame = UI.UiBuild.Image(canvas, "AvatarFrame", 470, 190, 250, 150, Color.New(0.05, 0.16, 0.11, 0.92)).Object
  M.localImage = UI.UiBuild.Image(frame, "Picked", -60, 10, 96, 96, Color.New(1, 1, 1, 1))
  M.serverImage = UI.UiBuild.Image(frame, "FromServer", 60, 10, 96, 96, Color.New(1, 1, 1, 1))
  UI.UiBuild.Text(frame, "PickedLabel", "选的", 16, -60, -55, 96, 24, Color.New(1, 1, 1, 1))
  UI.UiBuild.Text(frame, "ServerLabel", "服务器", 16, 60, -55, 96, 24, Color.New(1, 1, 1, 1))
  local b = UI.UiBuild.Button(canvas, "AvatarButton", "换头像", 470, 80, 200, 60, Color.New(0.55, 0.3, 0.7, 1))
  LuaBehaviour.AddClick_2(b.Object, M.Pick)
  local e = UI.UiBuild.Button(canvas, "EventsButton", "活动", 470, 5, 200, 60, Color.New(0.85, 0.45, 0.2, 1))
  LuaBehaviour.AddClick_2(e.Object, function() require("demo.events").Open() end)
  M.button, M.eventsButton = b, e
  -- HALL_DEMO_LOBBY=events (or avatar) opens the events page (or the picture chooser) at start.
  local open = os.getenv("HALL_DEMO_LOBBY")
  if open == "events" then NextFrameCall(function() require("demo.events").Open() end) end
  if open == "avatar" then NextFrameCall(M.Pick) end
end

return M
