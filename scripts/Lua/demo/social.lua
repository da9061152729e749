-- Demo: the social screen. An invite QR code (with the hall's badge in its centre), a social
-- login, sharing a screenshot or the invite link, the store's review prompt, the device's
-- country and language, and a button that raises a script error, which the log capture uploads
-- to the demo web server (see http://127.0.0.1:7702/log/list). F3 shows the frame rate.

require "Engine.Texture"

DemoSocial = DemoSocial or {}
local M = DemoSocial
local UI = Engine.UI

M.base = M.base or "http://127.0.0.1:7702"
M.invite = M.invite or "http://127.0.0.1:7702/invite?room=8812&from=hall"

local C = require "demo.palette"
local gold, white, dark, blue, red = C.gold, C.white, C.dark, C.blue, C.red

require "demo.texts"
local T, Keep, KeepButton = DemoTexts.T, DemoTexts.Keep, DemoTexts.KeepButton

local function log(text) LuaLog.Log("[social demo] " .. text) end

local function status(text)
  if M.statusText then M.statusText.Text = text end
  log(text)
end

-- Every error and assertion of the demo goes to the demo web server's log collector, with the
-- tail of the log file. Called once from Main.
function M.StartReporting(uid)
  local h = ExceptionHandler.inst
  h:SetRequestAddress(M.base .. "/log/upload")
  h:SetUid(uid or "demo-player")
  h:SetUUID(tostring(Engine.Application.DeviceId or ""))
  h.log_write_file = true
  return h
end

-- The invite code: dark green cells, the badge (a gold square with a red heart suit) pasted in the middle.
function M.MakeInvite(size)
  local badge = Engine.Texture.New(48, 48)
  for y = 0, 47 do
    for x = 0, 47 do
      local edge = x < 4 or y < 4 or x > 43 or y > 43
      badge:SetPixel(x, y, edge and Color.New(0.75, 0.2, 0.18, 1) or gold)
    end
  end
  badge:Apply()
  return ZXingUtil.GenerateQRImageWithColorAndIcon(M.invite, size, size, Color.New(0.04, 0.25, 0.15, 1), badge, 2)
end

-- Shares what the lobby camera sees (two frame ends later) as a picture.
function M.ShareScreenshot()
  local fb = FacebookUtil.Instance
  M.camera.Enabled = true
  fb:CaptureScreen(M.camera, Rect.New(0, 0, Engine.Screen.width, Engine.Screen.height), function(tex)
    M.camera.Enabled = false
    fb:SharePhoto(tex)
    Engine.EngineObject.Destroy(tex)
    status(T("social.shot_shared"))
  end)
end

function M.Login()
  FacebookUtil.Instance:Login()
  status(T("social.logging_in"))
end

local function onLogin(msg)
  local ok, t = pcall(cjson.decode, msg or "")
  if ok and type(t) == "table" and t.result == "success" then
    M.loggedIn = true
    -- The id is shown in part only: ids and tokens stay out of the log.
    local id = tostring(t.userId or "")
    status(T("social.logged_in", string.sub(id, 1, 4)))
  else
    status(T("social.login_incomplete", tostring(ok and type(t) == "table" and t.result or msg)))
  end
end

function M.Hide()
  if M.canvas then M.canvas:SetActive(false) end
end

function M.Show(parent)
  if M.canvas then M.canvas:SetActive(true) return M end
  local B = UI.UiBuild
  local canvas = B.Canvas("SocialCanvas", 25)
  M.canvas = canvas
  M.camera = B.AttachCamera(canvas)
  M.camera.BackgroundColor = Color.New(0.07, 0.27, 0.18, 1)
  M.camera.Enabled = false
  B.Image(canvas, "Panel", 0, -20, 1180, 560, dark)
  Keep(B.Text(canvas, "Heading", "", 32, -300, 220, 400, 50, gold), "social.heading")

  local qr = B.Add(B.Rect(canvas, "InviteCode", -300, -30, 320, 320), "UiRawImage")
  qr.Texture = M.MakeInvite(320)
  M.qr = qr
  B.Text(canvas, "InviteLink", M.invite, 16, -300, -215, 520, 30, white)

  M.statusText = B.Text(canvas, "SocialStatus", T("social.scan"), 24, 250, 220, 620, 50, white)
  local fb = FacebookUtil.Instance
  fb:AddLoginCallback(onLogin)
  fb:AddShareLinkCallback(function(msg)
    local ok, t = pcall(cjson.decode, msg or "")
    status((ok and type(t) == "table" and t.result == "success") and T("social.shared") or T("social.share_incomplete", tostring(msg)))
  end)

  local country = NativeCommon.GetCountry()
  local language = NativeCommon.GetLanguage()
  Keep(B.Text(canvas, "Device", "", 20, 250, 160, 620, 40, white), "social.device", country, language)

  local actions = {
    { "social.login", M.Login },
    { "social.share_shot", M.ShareScreenshot },
    { "social.share_link", function() fb:ShareLink(M.invite) end },
    { "social.copy_invite", function() NativeCommon.CopyToClipboard(M.invite) status(T("social.copied")) end },
    { "social.rate", function() NativeCommon.RequestReviewFlow() end },
    { "social.report_error", function() error("演示：牌桌脚本出错了") end },
  }
  for i, a in ipairs(actions) do
    local col, row = (i - 1) % 2, math.floor((i - 1) / 2)
    local color = i == #actions and red or blue
    local b = KeepButton(B.Button(canvas, "Social" .. i, "", 120 + col * 260, 70 - row * 100, 230, 70, color), a[1])
    LuaBehaviour.AddClick_2(b.Object, a[2])
  end
  log("social screen shown")
  return M
end

return M
