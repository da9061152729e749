-- Demo: a card table of the demo game server through NetDemo. Logs in, joins a table in
-- the first room (bots fill the empty seats) and plays high card: click one of your cards
-- when it is your turn. The demo game server listens on 127.0.0.1:7701 (./run.sh starts it).
-- The felt, the card faces and the card back come from the bundles screen's loader; without
-- the bundles the cards are drawn as text.

require "demo.bundles"

DemoTable = DemoTable or {}
local M = DemoTable
require "demo.texts"
local T = DemoTexts.T
-- a seat's name in the texts (the bots are named in the chosen language)
local function who(i) return M.bots[i] and T("table.bot", i) or M.names[i] end

M.address = M.address or os.getenv("HALL_GAME_SERVER") or "127.0.0.1:7701"
M.token = M.token or "demo-player"
M.name = M.name or "You"
M.seat = nil
M.hand = {}
M.turn = nil
M.tricks = { 0, 0, 0, 0 }
M.names = { "", "", "", "" }
M.bots = { false, false, false, false }
M.counts = { 0, 0, 0, 0 }    -- cards left in each seat's hand
M.played = {}
M.lastTrick = nil            -- { cards = { {seat, card}... }, winner = seat } of the trick taken last
M.status = T("table.connecting")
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

local SUITS = { [0] = "clubs", "diamonds", "hearts", "spades" }

-- The card's sprite name in the card faces bundle ("spades_A", "hearts_10").
function M.CardName(card)
  local rank, suit = math.floor(card / 4), card % 4
  local r = ({ [11] = "J", [12] = "Q", [13] = "K", [14] = "A" })[rank] or tostring(rank)
  return (SUITS[suit] or "?") .. "_" .. r
end

-- Sends hall.<func> with a payload built by fill(buffer); onAnswer(xcode) gets the answer. Every
-- way out of a request reaches onAnswer once: a request that times out, or whose link is lost before
-- the answer, gets { resCode = M.TIMED_OUT or M.LINK_LOST } (so that its caller clears its flags).
M.TIMED_OUT, M.LINK_LOST = -1, -2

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

-- Gives the answer functions of requests that will get no answer their failure.
local function fail(seq, code, func)
  local f = pending[seq]
  if f == nil then return end
  pending[seq] = nil
  if f then f({ resCode = code, luaSeqId = seq, FuncName = func }) end
end

local function failAll(code)
  local seqs = {}
  for seq in pairs(pending) do seqs[#seqs + 1] = seq end
  for _, seq in ipairs(seqs) do fail(seq, code) end
end

-- ---- what the server tells us ---------------------------------------------------------

local handlers = {}

handlers[PUSH.TableState] = function(r)
  if M.OnTableState then M.OnTableState() end
  r:ReadInt() r:ReadInt()
  local seats = r:ReadInt()
  for i = 1, seats do
    local name = r:ReadString()
    local bot = r:ReadByte() == 1
    M.names[i] = bot and ("Bot " .. i) or name
    M.bots[i] = bot
  end
  M.seat = r:ReadInt()
end

handlers[PUSH.Deal] = function(r)
  local handNo = r:ReadInt()
  M.hand = {}
  for i = 1, r:ReadInt() do M.hand[i] = r:ReadInt() end
  M.tricks = { 0, 0, 0, 0 }
  M.counts = { #M.hand, #M.hand, #M.hand, #M.hand }
  M.played = {}
  M.lastTrick = nil
  M.handOver = false
  M.status = T("table.dealt", handNo)
end

handlers[PUSH.Turn] = function(r)
  M.turn = r:ReadInt()
  if M.turn == M.seat then M.status = T("table.your_turn") else M.status = T("table.to_play", who(M.turn + 1)) end
end

handlers[PUSH.Played] = function(r)
  local seat, card = r:ReadInt(), r:ReadInt()
  if #M.played >= 4 then M.played = {} end
  M.played[#M.played + 1] = { seat = seat, card = card }
  if M.counts[seat + 1] and M.counts[seat + 1] > 0 then M.counts[seat + 1] = M.counts[seat + 1] - 1 end
  if seat == M.seat then
    for i, c in ipairs(M.hand) do if c == card then table.remove(M.hand, i) break end end
  end
end

handlers[PUSH.TrickWon] = function(r)
  local seat = r:ReadInt()
  r:ReadInt()
  for i = 1, 4 do M.tricks[i] = r:ReadInt() end
  -- the bots answer at once, so the next lead may come with this push: keep the trick to show it
  M.lastTrick = { cards = {}, winner = seat }
  for i, pl in ipairs(M.played) do M.lastTrick.cards[i] = pl end
  M.status = T("table.takes_trick", who(seat + 1))
end

handlers[PUSH.HandOver] = function(r)
  local seat = r:ReadInt()
  M.handOver = true
  M.status = seat == M.seat and T("table.you_win") or T("table.wins", who(seat + 1))
  if M.OnHandOver then M.OnHandOver(seat) end
end

handlers[PUSH.Chat] = function(r)
  local seat = r:ReadInt()
  local name, text = r:ReadString(), r:ReadString()
  M.chat = (seat == M.seat and T("table.you") or name) .. ": " .. text
  if M.OnChat then M.OnChat(seat, name, text) end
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
  -- a new link: a new login and a new seat
  M.loggedIn, M.tableId, M.joining = false, nil, false
  M.status = T("table.logging_in")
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
  failAll(M.LINK_LOST)
  M.status = T("table.no_connection", tostring(p.errorCode))
  M.Refresh()
  retryLater()
  if previous.error then previous.error(p) end
end

function CSCallBack_netOnTimeOut(p)
  local x = p.xcode
  if x and pending[x.luaSeqId] ~= nil then
    M.status = T("table.timed_out", tostring(x.FuncName))
    fail(x.luaSeqId, M.TIMED_OUT, x.FuncName)
    M.Refresh()
  elseif previous.timeout then previous.timeout(p) end
end

function CSCallBack_netOnClose(p)
  failAll(M.LINK_LOST)
  if previous.close then previous.close(p) end
end

-- ---- the hall steps ------------------------------------------------------------------

function M.Login()
  M.Request("Login", function(b) b:WriteString(M.name) end, function(x)
    if x.resCode ~= 0 then M.status = T("table.login_refused", x.resCode) return end
    M.status = T("table.logged_in")
    M.loggedIn = true
    for _, f in ipairs(M.loginHooks) do f() end
    M.Join()
  end)
end

-- Other screens (the lobby's room list, the lists screen) call f once the hall has logged us in.
M.loginHooks = M.loginHooks or {}
function M.OnLoggedIn(f)
  M.loginHooks[#M.loginHooks + 1] = f
  if M.loggedIn then f() end
end

-- Takes a seat in the first room, only while the table is on screen and not yet seated.
function M.Join()
  if not (M.loggedIn and M.shown) or M.joining or M.tableId then return end
  M.joining = true
  do
    M.Request("RoomList", nil, function(rx)
      if rx.resCode ~= 0 then M.joining = false log("room list refused (" .. rx.resCode .. ")") return end
      local r = reader(rx)
      local rooms = {}
      for i = 1, r:ReadInt() do
        rooms[i] = { id = r:ReadInt(), name = r:ReadString(), tables = r:ReadInt(), players = r:ReadInt() }
      end
      M.rooms = rooms
      log(#rooms .. " rooms")
      if #rooms == 0 then M.joining = false return end
      M.Request("JoinTable", function(b) b:WriteInt(rooms[1].id) end, function(jx)
        M.joining = false
        if jx.resCode ~= 0 then M.status = T("table.join_refused", jx.resCode) return end
        local jr = reader(jx)
        M.tableId = jr:ReadInt()
        M.seat = jr:ReadInt()
        log("seated at table " .. M.tableId .. " seat " .. M.seat)
        M.Request("Chat", function(b) b:WriteString(T("table.hello")) end)
      end)
    end)
  end
end

function M.Play(card)
  if M.turn ~= M.seat or M.handOver then M.status = T("table.not_your_turn") M.Refresh() return end
  M.Request("Play", function(b) b:WriteInt(card) end, function(x)
    if x.resCode ~= 0 then M.status = T("table.card_refused", x.resCode) end
  end)
end

function M.Deal()
  M.Request("Deal")
end

-- ---- drawing -------------------------------------------------------------------------

local ui = {}
local WHITE = Color.New(1, 1, 1, 1)
local CARD = Color.New(0.15, 0.2, 0.45, 1)
local BACK = Color.New(0.2, 0.3, 0.7, 1)
local FELT = Color.New(0.05, 0.35, 0.15, 1)
local PANEL = Color.New(0, 0, 0, 0.45)
local TURN = Color.New(0.85, 0.6, 0.1, 0.85)
local GOLD = Color.New(1, 0.85, 0.35, 1)

-- Where each seat sits, counted from ours: us at the bottom, then right, top and left.
-- label: the name plate; trick: the card played in front of the seat; backs: the hand's backs.
local PLACES = {
  { label = { -470, -265 }, trick = { 0, -60 } },
  { label = { 540, 110 }, trick = { 190, 40 }, backs = { 540, 10 } },
  { label = { 0, 300 }, trick = { 0, 130 }, backs = { 0, 225 } },
  { label = { -540, 110 }, trick = { -190, 40 }, backs = { -540, 10 } },
}
local HAND_W, HAND_H, HAND_GAP, HAND_Y = 108, 150, 18, -268
local TRICK_W, TRICK_H = 90, 125
local BACK_W, BACK_H, BACK_STEP = 54, 75, 22

local function place(seat)
  local mine = M.seat or 0
  return PLACES[(seat - mine) % 4 + 1]
end

local function seatName(i)
  if i - 1 == M.seat then return T("table.you") end
  if M.bots[i] then return T("table.bot", i) end
  return M.names[i] ~= "" and M.names[i] or T("table.seat", i)
end

-- Puts a card (face, back or text) on a card image; card nil hides it.
local function showCard(c, card, faceDown)
  if card == nil and not faceDown then c.owner:SetActive(false) return end
  c.owner:SetActive(true)
  local sprite = nil
  if ui.art then sprite = faceDown and ui.art.back or DemoBundles.Face(M.CardName(card)) end
  c.image.Sprite = sprite
  c.image.Color = sprite and WHITE or (faceDown and BACK or CARD)
  c.text.Text = (sprite or faceDown) and "" or M.CardText(card)
  c.name = sprite and (faceDown and "back" or M.CardName(card)) or nil
end

function M.Refresh()
  if not ui.root then return end
  ui.status.Text = M.status
  for i = 1, 4 do
    local seat = i - 1
    local p = place(seat)
    local s = ui.seats[i]
    s.plate.Rect.AnchoredPosition = Vector2.New(p.label[1], p.label[2])
    s.plate.Color = (seat == M.turn and not M.handOver) and TURN or PANEL
    s.name.Text = seatName(i)
    s.tricks.Text = T("table.tricks", M.tricks[i])
    local last = nil
    for _, pl in ipairs(M.played) do if pl.seat == seat then last = pl.card end end
    s.trick.image.Rect.AnchoredPosition = Vector2.New(p.trick[1], p.trick[2])
    showCard(s.trick, last)
    for k = 1, 5 do
      local b = s.backs[k]
      if p.backs and k <= (M.counts[i] or 0) then
        local n = M.counts[i]
        b.image.Rect.AnchoredPosition = Vector2.New(p.backs[1] + (k - (n + 1) / 2) * BACK_STEP, p.backs[2])
        showCard(b, nil, true)
      else
        b.owner:SetActive(false)
      end
    end
  end
  -- the hand stays centred as it shrinks and rises a little while it is our turn
  local n, lift = #M.hand, (M.turn == M.seat and not M.handOver) and 14 or 0
  for i = 1, 5 do
    local c = ui.cards[i]
    c.image.Rect.AnchoredPosition = Vector2.New((i - (n + 1) / 2) * (HAND_W + HAND_GAP), HAND_Y + lift)
    showCard(c, M.hand[i])
  end
  ui.chat.Text = M.chat or ""
  local lt = M.lastTrick
  ui.lastLabel.Text = lt and T("table.last_trick", lt.winner == M.seat and T("table.you") or seatName(lt.winner + 1)) or ""
  for k = 1, 4 do showCard(ui.last[k], lt and lt.cards[k] and lt.cards[k].card) end
end

-- A card image under parent: an image with a text for the text look; clickable gives a button.
local function cardImage(B, parent, name, x, y, w, h, clickable)
  local image
  if clickable then
    image = B.Get(B.Button(parent, name, "", x, y, w, h, CARD).Owner, "UiImage")
  else
    image = B.Image(parent, name, x, y, w, h, CARD)
    image.RaycastTarget = false
  end
  local text = B.Text(image.Owner, "face", "", math.floor(h / 4), 0, 0, w, h, WHITE)
  return { owner = image.Owner, image = image, text = text }
end

local function build(B)
  local art, why = DemoBundles.Art()
  if art then
    ui.art = art
  else
    LuaLog.LogWarning("[table demo] card art not loaded (" .. tostring(why) .. "): cards drawn as text")
  end
  -- a 1280x720 canvas; positions are centres relative to the canvas centre
  ui.root = B.Canvas("TableDemo", 10)
  local felt = B.Image(ui.root, "felt", 0, 0, 1280, 720, art and art.felt and WHITE or FELT)
  felt.RaycastTarget = false
  if art and art.felt then felt.Sprite = art.felt end
  ui.seats = {}
  for i = 1, 4 do
    local plate = B.Image(ui.root, "seat" .. i, 0, 0, 190, 68, PANEL)
    plate.RaycastTarget = false
    local s = { plate = plate }
    s.name = B.Text(plate.Owner, "name", "", 24, 0, 13, 180, 32, WHITE)
    s.tricks = B.Text(plate.Owner, "tricks", "", 20, 0, -17, 180, 28, GOLD)
    s.trick = cardImage(B, ui.root, "trick" .. i, 0, 0, TRICK_W, TRICK_H, false)
    s.backs = {}
    for k = 1, 5 do s.backs[k] = cardImage(B, ui.root, "back" .. i .. "_" .. k, 0, 0, BACK_W, BACK_H, false) end
    ui.seats[i] = s
  end
  local strip = B.Image(ui.root, "statusbar", 0, -148, 700, 34, PANEL)
  strip.RaycastTarget = false
  ui.status = B.Text(ui.root, "status", "", 22, 0, -148, 680, 30, WHITE)
  ui.chat = B.Text(ui.root, "chat", "", 20, 420, 330, 400, 30, WHITE)
  ui.chat.Alignment = Engine.UI.TextAnchor.MiddleRight
  -- the trick taken last, small, at the upper right
  ui.lastLabel = B.Text(ui.root, "lasttrick", "", 18, 470, 280, 260, 26, WHITE)
  ui.last = {}
  for k = 1, 4 do ui.last[k] = cardImage(B, ui.root, "last" .. k, 380 + (k - 1) * 60, 225, BACK_W, BACK_H, false) end
  ui.cards = {}
  for i = 1, 5 do
    local c = cardImage(B, ui.root, "card" .. i, 0, HAND_Y, HAND_W, HAND_H, true)
    LuaBehaviour.AddClick_2(c.owner, function()
      local card = M.hand[i]
      if card then M.Play(card) end
    end)
    ui.cards[i] = c
  end
  local deal = DemoTexts.KeepButton(B.Button(ui.root, "deal", "", 470, -265, 180, 56, Color.New(0.6, 0.4, 0.1, 1)), "table.deal")
  LuaBehaviour.AddClick_2(deal.Owner, function() M.Deal() end)
end

-- The names of the sprites on the hand's cards ("spades_A"...), nil for cards drawn as text.
function M.HandSprites()
  local names = {}
  if ui.cards then for i = 1, 5 do names[i] = ui.cards[i].name or false end end
  return names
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
    build(UI.UiBuild)
  else
    log("UI toolkit types not available: the table plays, nothing drawn")
  end
  if M.OnShown then M.OnShown(ui.root) end
  M.Connect()
  M.Join()
  M.Refresh()
  return M
end

-- Connects and logs in unless connected or connecting (the table or another screen asks).
function M.Connect()
  if M.connected or M.connecting or M.retrying then return M end
  local net = NetDemo.Instance
  if net.Conns == nil then net:init() end
  net:setLoginToken(M.token)
  net:LuaResetConnIps()
  if net:LuaAddConnIp(M.address) ~= 0 then log("bad server address " .. M.address) return M end
  M.connecting = true
  M.status = T("table.connecting")
  net:Connect()
  M.Refresh()
  return M
end

-- the table chat (demo/chatlist.lua) hooks itself in
require "demo.chatlist"

return M
