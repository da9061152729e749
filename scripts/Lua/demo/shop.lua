-- Demo: the shop. Log in through a store channel, buy chips in the store (its dialog asks first;
-- the balance is the server's ledger), watch a rewarded advert for free chips, and see the push
-- token and the last message pushed from outside:
--   curl -d '{"notification":{"title":"Hi","body":"Free spins"}}' http://127.0.0.1:7702/push/send
-- The platform server is the demo web server (HALL_PLATFORM_URL, ./run.sh sets it).
-- HALL_SHOP_DEMO=buy or =advert presses that button once the shop is ready (for screenshots).
-- 恢复购买 (restore) brings back owned products and any purchase the store has not finished.

DemoShop = DemoShop or {}
local M = DemoShop
local UI = Engine.UI
local cjson = require "cjson"

local C = require "demo.palette"
local gold, white, blue, green, orange = C.gold, C.white, C.blue, C.green, C.orange
local panel = C.dark

M.base = M.base or os.getenv("HALL_PLATFORM_URL") or "http://127.0.0.1:7702"
M.freeChips = M.freeChips or 0
M.order = M.order or 1000
M.catalogue = {
  { product_id = "chips_small", product_type = 0, store_id = "com.hall.chips.small", store_name = "GooglePlay" },
  { product_id = "chips_large", product_type = 0, store_id = "com.hall.chips.large", store_name = "GooglePlay" },
  { product_id = "vip", product_type = 1, store_id = "com.hall.vip", store_name = "GooglePlay" },
}

require "demo.texts"
local T, Keep, KeepButton = DemoTexts.T, DemoTexts.Keep, DemoTexts.KeepButton

local function log(text) LuaLog.Log("[shop demo] " .. text) end

local function set(label, text) if label then label.Text = text end end

function M.SetStatus(text)
  set(M.status, text)
  log(text)
end

-- Reads the balance from the server's ledger.
function M.RefreshBalance()
  local url = M.base .. "/store/ledger?device=" .. Engine.Application.DeviceId
  coroutine.start(function()
    local req = Engine.Networking.WebRequest.New(url):Send()
    coroutine.www(req)
    if req.ResponseCode ~= 200 then set(M.balance, T("shop.no_ledger")) return end
    local ok, t = pcall(cjson.decode, tostring(req.Data))
    if ok and type(t) == "table" then
      M.chips = t.balance
      set(M.balance, T("shop.balance", tostring(t.balance), M.freeChips))
    end
  end)
end

function M.Login()
  local cm = ChannelManager.Instance
  if not cm:Init("vivo") then M.SetStatus(T("shop.channel_failed")) return end
  cm:SetLuaCallback("login", function(msg)
    local ok, t = pcall(cjson.decode, msg)
    if ok and type(t) == "table" and t.code == 0 then
      M.user = t.userId
      M.SetStatus(T("shop.logged_in", tostring(t.userId), tostring(t.channel)))
    else
      M.SetStatus(T("shop.login_failed"))
    end
  end)
  cm:Login(cjson.encode({ game = "hall", device = Engine.Application.DeviceId }))
end

local function startStore()
  local iap = MyIAPManager.Instance
  iap:AddInitCallback(function(code)
    M.storeReady = code == -1
    M.SetStatus(code == -1 and T("shop.ready") or T("shop.unavailable", tostring(code)))
    if code == -1 then
      local p = iap:GetProduct("chips_small")
      if p and M.buyButton then M.buyLabel.Text = p.metadata.localizedTitle .. "  " .. p.metadata.localizedPriceString end
      if M.auto == "buy" then M.auto = nil M.Buy() end
    end
  end)
  iap:AddPurchaseResult(function(code, product, order, pid)
    if code == -1 then
      -- a purchase the store delivers again (unfinished on an earlier run) carries the last order of this run
      local id = product and product.definition.id or pid
      M.restored = (M.restored or 0) + 1
      M.SetStatus(T("shop.bought", tostring(id)))
      DelayCall(0.3, M.RefreshBalance)
    elseif code == 4 then
      M.SetStatus(T("shop.cancelled"))
    else
      M.SetStatus(T("shop.buy_failed", tostring(code)))
    end
  end)
  iap:AddRestoreCallback(function(ok)
    M.SetStatus(ok and T("shop.restored", tostring(M.restored or 0)) or T("shop.restore_failed"))
    DelayCall(0.3, M.RefreshBalance)
  end)
  iap:Init(M.catalogue)
end

-- Asks the store for the owned products and every purchase not finished yet.
function M.Restore()
  if not M.storeReady then M.SetStatus(T("shop.not_ready")) return end
  M.restored = 0
  MyIAPManager.Instance:GooglePlayRestoreTransactions()
end

function M.Buy()
  if not M.storeReady then M.SetStatus(T("shop.not_ready")) return end
  M.order = M.order + 1
  MyIAPManager.Instance:OnPurchaseClicked("chips_small", M.order)
end

local function startAdverts()
  local sdk = SDKManager.Instance
  sdk:InitSDK("AdMobSDK")
  sdk:Call("AdMobSDK", "Init")
  sdk:Call("AdMobSDK", "AddCallback", function(key, msg)
    log("advert " .. key)
    if key == "OnAdLoaded" and M.wantAdvert then
      M.wantAdvert = false
      sdk:Call("AdMobSDK", "ShowRewardedAd")
    elseif key == "OnAdFailedToLoad" then
      M.SetStatus(T("shop.advert_failed", tostring(msg)))
    elseif key == "OnUserEarnedReward" then
      M.freeChips = M.freeChips + 100
      M.SetStatus(T("shop.free_chips"))
      set(M.balance, T("shop.balance", tostring(M.chips or 0), M.freeChips))
    elseif key == "OnAdClosed" then
      log("advert closed")
    end
  end)
end

function M.WatchAdvert()
  M.wantAdvert = true
  SDKManager.Instance:Call("AdMobSDK", "RequestAndLoadRewardedAd", "")
end

local function startPush()
  local fb = FirebaseUtil.Instance
  local function showToken(token)
    if token == nil or token == "" then set(M.token, T("shop.no_token")) return end
    set(M.token, T("shop.token", string.sub(token, 1, 18)))
  end
  showToken(fb:GetToken())
  fb:AddTokenCallback(function(text)
    local ok, t = pcall(cjson.decode, text)
    if ok and type(t) == "table" then showToken(t.token) end
  end)
  fb:AddReceivedCallback(function(text)
    local ok, m = pcall(cjson.decode, text)
    if not ok or type(m) ~= "table" then return end
    local n = m.Notification
    local line = (type(n) == "table" and (tostring(n.Title) .. "：" .. tostring(n.Body))) or text
    set(M.message, T("shop.message", line))
    log("message received")
  end)
  if fb:GetToken() == "" then fb:GetTokenAsync() end
  fb:LogEvent("shop_open", cjson.encode({ screen = "shop" }))
end

local function build()
  local B = UI.UiBuild
  local canvas = B.Canvas("ShopDemo", 6)
  B.Image(canvas, "Panel", 0, -20, 1000, 560, panel)
  Keep(B.Text(canvas, "Heading", "", 40, 0, 220, 400, 60, gold), "shop.heading")
  M.status = B.Text(canvas, "Status", "", 26, 0, 165, 900, 40, white)
  M.balance = B.Text(canvas, "Balance", T("shop.balance_pending"), 30, 0, 115, 900, 44, gold)

  local lb = B.Add(canvas, "LuaBehaviour")
  local login = KeepButton(B.Button(canvas, "Login", "", -320, 30, 300, 70, blue), "shop.login")
  lb:AddClick(login.Object, function() M.Login() end)
  M.buyButton = B.Button(canvas, "Buy", T("shop.buy"), 0, 30, 280, 70, green)
  M.buyLabel = B.Get(M.buyButton.Object:FindChild("Text"), "UiText")
  lb:AddClick(M.buyButton.Object, function() M.Buy() end)
  local advert = KeepButton(B.Button(canvas, "Advert", "", 320, 30, 280, 70, orange), "shop.advert")
  lb:AddClick(advert.Object, function() M.WatchAdvert() end)
  local restore = KeepButton(B.Button(canvas, "Restore", "", 0, -42, 220, 46, Color.New(0.35, 0.35, 0.45, 1)), "shop.restore")
  lb:AddClick(restore.Object, function() M.Restore() end)

  M.token = B.Text(canvas, "Token", T("shop.token_pending"), 24, 0, -95, 900, 40, white)
  M.message = B.Text(canvas, "Message", T("shop.no_message"), 24, 0, -140, 900, 40, white)
  Keep(B.Text(canvas, "Hint", "", 20, 0, -200, 900, 36, Color.New(0.7, 0.8, 0.75, 1)), "shop.hint", M.base)
  M.canvas = canvas
end

function M.Show()
  if M.canvas then
    M.canvas:SetActive(true)
  else
    if not (UI and UI.UiBuild) then log("UI toolkit types not available") return M end
    build()
    M.auto = os.getenv("HALL_SHOP_DEMO")
    startStore()
    startAdverts()
    startPush()
    if M.auto == "advert" then M.auto = nil M.WatchAdvert() end
  end
  M.RefreshBalance()
  log("shop shown")
  return M
end

function M.Hide()
  if M.canvas then M.canvas:SetActive(false) end
end

return M
