-- Demo: a card table of the demo game server through NetDemo. Logs in, joins a table in
-- the first room (bots fill the empty seats) and plays high card: click one of your cards
-- when it is your turn. The demo game server listens on 127.0.0.1:7701 (./run.sh starts it).

DemoTable = DemoTable or {}
local M = DemoTable

M.address = M.address or "127.0.0.1:7701"
M.token = M.token or "demo-player"
M.name = M.name or "You"
M.seat = nil
M.hand = {}
M.turn = nil
M.tricks = { 0, 0, 0, 0 }
M.names = { "", "", "", "" }
M.played = {}
M.status = "connecting..."
M.handOver = false

local SEQ_BASE = 8000
local nextSeq = SEQ_BASE
local pending = {}           -- luaSeqId -> function(xcode)
local PUSH = { TableState = 100, Deal = 101, Turn = 102, Played = 103, TrickWon = 104, HandOver = 105, Chat = 106 }

local function log(text) LuaLog.Log("[table demo] " .. text) end

function M.CardText(card)
  local rank, suit = math.floor(card / 4), card % 4
  local r = ({ [11] = "J", [12] = "Q", [13] = "K", [14] = "A" })[rank] or tostring(rank)
  return r .. string.sub("CDHS", suit + 1, suit + 1)
end

-- Sends hall.<func> with a payload built by fill(buffer); onAnswer(xcode) gets the answer.
function M.Request(func, fill, onAnswer, svn)
  nextSeq = nextSeq + 1
  local inner = ByteBuffer.New()
  if fill then fill(inner) end
  local body = ByteBuffer.New()
  body:WriteBytes(inner:ToBytes())
  pending[nextSeq] = onAnswer or false
  NetDemo.Instance:luaSend(0, svn or "hall", func, body, nextSeq)
  return nextSeq
end

local function reader(x) return ByteBuffer.New(x.resPayLoad or "") end

-- ---- what the server tells us ---------------------------------------------------------

local handlers = {}

handlers[PUSH.TableState] = function(r)
  r:ReadInt() r:ReadInt()
  local seats = r:ReadInt()
  for i = 1, seats do
    local name = r:ReadString()
    local bot = r:ReadByte() == 1
    M.names[i] = bot and ("Bot " .. i) or name
  end
  M.seat = r:ReadInt()
end

handlers[PUSH.Deal] = function(r)
  local handNo = r:ReadInt()
  M.hand = {}
  for i = 1, r:ReadInt() do M.hand[i] = r:ReadInt() end
  M.tricks = { 0, 0, 0, 0 }
  M.played = {}
  M.handOver = false
  M.status = "hand " .. handNo .. " dealt"
end

handlers[PUSH.Turn] = function(r)
  M.turn = r:ReadInt()
  if M.turn == M.seat then M.status = "your turn: click a card" else M.status = M.names[M.turn + 1] .. " to play" end
end

handlers[PUSH.Played] = function(r)
  local seat, card = r:ReadInt(), r:ReadInt()
  if #M.played >= 4 then M.played = {} end
  M.played[#M.played + 1] = { seat = seat, card = card }
  if seat == M.seat then
    for i, c in ipairs(M.hand) do if c == card then table.remove(M.hand, i) break end end
  end
end

handlers[PUSH.TrickWon] = function(r)
  local seat = r:ReadInt()
  r:ReadInt()
  for i = 1, 4 do M.tricks[i] = r:ReadInt() end
  M.status = M.names[seat + 1] .. " takes the trick"
end

handlers[PUSH.HandOver] = function(r)
  local seat = r:ReadInt()
  M.handOver = true
  M.status = (seat == M.seat and "you win the hand" or (M.names[seat + 1] .. " wins the hand")) .. " - click Deal"
end

handlers[PUSH.Chat] = function(r)
  r:ReadInt()
  local name, text = r:ReadString(), r:ReadString()
  M.chat = name .. ": " .. text
end

local function onPacket(p)
  local x = p.xcode
  if x == nil then return false end
  if x.resSeq == 0 then
    local h = handlers[x.resCmd]
    if h == nil then return false end
    h(reader(x))
    M.Refresh()
    return true
  end
  local f = pending[x.luaSeqId]
  if f == nil then return false end
  pending[x.luaSeqId] = nil
  if f then f(x) end
  M.Refresh()
  return true
end

-- ---- the connection callbacks (chained to whatever was there before) -------------------

local previous = {
  connect = CSCallBack_netOnConnect, receive = CSCallBack_netOnReceive,
  error = CSCallBack_netOnError, timeout = CSCallBack_netOnTimeOut, close = CSCallBack_netOnClose,
}

function CSCallBack_netOnConnect(p)
  M.connected, M.connecting = true, false
  M.status = "connected, logging in"
  M.Login()
  if previous.connect then previous.connect(p) end
end

function CSCallBack_netOnReceive(p)
  if not onPacket(p) and previous.receive then previous.receive(p) end
end

-- Only while the table is on screen: a hidden table does not reconnect.
local function retryLater()
  if M.retrying or not M.shown then return end
  M.retrying = true
  DelayCall(3, function()
    M.retrying = false
    if not M.shown then return end
    M.connecting = true
    NetDemo.Instance:luaReConnect(-1, false)
  end)
end

function CSCallBack_netOnError(p)
  M.connected, M.connecting = false, false
  M.status = "no connection (" .. tostring(p.errorCode) .. "), retrying"
  M.Refresh()
  retryLater()
  if previous.error then previous.error(p) end
end

function CSCallBack_netOnTimeOut(p)
  local x = p.xcode
  if x and pending[x.luaSeqId] ~= nil then
    pending[x.luaSeqId] = nil
    M.status = x.FuncName .. " timed out"
    M.Refresh()
  elseif previous.timeout then previous.timeout(p) end
end

function CSCallBack_netOnClose(p)
  if previous.close then previous.close(p) end
end

-- ---- the hall steps ------------------------------------------------------------------

function M.Login()
  M.Request("Login", function(b) b:WriteString(M.name) end, function(x)
    if x.resCode ~= 0 then M.status = "login refused (" .. x.resCode .. ")" return end
    M.status = "logged in"
    M.Request("RoomList", nil, function(rx)
      local r = reader(rx)
      local rooms = {}
      for i = 1, r:ReadInt() do
        rooms[i] = { id = r:ReadInt(), name = r:ReadString(), tables = r:ReadInt(), players = r:ReadInt() }
      end
      M.rooms = rooms
      log(#rooms .. " rooms")
      M.Request("JoinTable", function(b) b:WriteInt(rooms[1].id) end, function(jx)
        if jx.resCode ~= 0 then M.status = "join refused (" .. jx.resCode .. ")" return end
        local jr = reader(jx)
        M.tableId = jr:ReadInt()
        M.seat = jr:ReadInt()
        log("seated at table " .. M.tableId .. " seat " .. M.seat)
        M.Request("Chat", function(b) b:WriteString("hello table") end)
      end)
    end)
  end)
end

function M.Play(card)
  if M.turn ~= M.seat or M.handOver then M.status = "not your turn" M.Refresh() return end
  M.Request("Play", function(b) b:WriteInt(card) end, function(x)
    if x.resCode ~= 0 then M.status = "card refused (" .. x.resCode .. ")" end
  end)
end

function M.Deal()
  M.Request("Deal")
end

-- ---- drawing -------------------------------------------------------------------------

local ui = {}
local WHITE = Color.New(1, 1, 1, 1)
local CARD = Color.New(0.15, 0.2, 0.45, 1)
local NO_CARD = Color.New(0.3, 0.3, 0.3, 0.4)

function M.Refresh()
  if not ui.root then return end
  ui.status.Text = M.status
  for i = 1, 4 do
    local seat = i - 1
    local mark = (seat == M.turn and not M.handOver) and "> " or ""
    local last = ""
    for _, pl in ipairs(M.played) do if pl.seat == seat then last = "  [" .. M.CardText(pl.card) .. "]" end end
    ui.seats[i].Text = mark .. (M.names[i] ~= "" and M.names[i] or ("seat " .. i)) .. (seat == M.seat and " (you)" or "")
      .. "  tricks " .. M.tricks[i] .. last
  end
  for i = 1, 5 do
    local card = M.hand[i]
    local b = ui.cards[i]
    b.text.Text = card and M.CardText(card) or ""
    b.image.Color = card and CARD or NO_CARD
  end
  ui.chat.Text = M.chat or ""
end

-- Hides the table. A live connection is kept (the seat stays taken) but a lost one is not
-- retried until the table is shown again.
function M.Hide()
  M.shown = false
  if ui.root then ui.root:SetActive(false) end
end

-- Shows the table (built the first time) and connects unless connected or connecting.
function M.Show(parent)
  M.shown = true
  local UI = Engine.UI
  if ui.root then
    ui.root:SetActive(true)
  elseif UI and UI.UiBuild and UI.UiBuild.Canvas then
    local B = UI.UiBuild
    -- a 1280x720 canvas; positions are centres relative to the canvas centre
    ui.root = B.Canvas("TableDemo", 10)
    B.Image(ui.root, "felt", 0, -190, 860, 320, Color.New(0.05, 0.35, 0.15, 0.9))
    ui.status = B.Text(ui.root, "status", "", 22, 0, -50, 820, 30, WHITE)
    ui.seats = {}
    for i = 1, 4 do
      ui.seats[i] = B.Text(ui.root, "seat" .. i, "", 20, ((i - 1) % 2) * 420 - 210, -90 - math.floor((i - 1) / 2) * 30, 410, 28, WHITE)
    end
    ui.chat = B.Text(ui.root, "chat", "", 18, 0, -160, 820, 26, WHITE)
    ui.cards = {}
    for i = 1, 5 do
      local b = B.Button(ui.root, "card" .. i, "", (i - 1) * 110 - 330, -270, 96, 120, CARD)
      local face = B.Text(b.Owner, "face", "", 30, 0, 0, 96, 120, WHITE)
      face.RaycastTarget = false
      LuaBehaviour.AddClick_2(b.Owner, function()
        local card = M.hand[i]
        if card then M.Play(card) end
      end)
      ui.cards[i] = { image = B.Get(b.Owner, "UiImage"), text = face }
    end
    local deal = B.Button(ui.root, "deal", "Deal", 300, -270, 180, 56, Color.New(0.6, 0.4, 0.1, 1))
    LuaBehaviour.AddClick_2(deal.Owner, function() M.Deal() end)
  else
    log("UI toolkit types not available: the table plays, nothing drawn")
  end
  if M.connected or M.connecting or M.retrying then M.Refresh() return M end
  local net = NetDemo.Instance
  if net.Conns == nil then net:init() end
  net:setLoginToken(M.token)
  net:LuaResetConnIps()
  if net:LuaAddConnIp(M.address) ~= 0 then log("bad server address " .. M.address) return M end
  M.connecting = true
  M.status = "connecting..."
  net:Connect()
  M.Refresh()
  return M
end

return M
