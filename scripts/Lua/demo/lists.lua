-- Demo: a horizontal pager of panels, each holding a vertical list, with data of the demo game
-- server. The pager and the lists are nested scroll views (CustomScrollRect): a sideways drag
-- turns the page, an upright one scrolls the list under it. Panels: the room directory
-- (TableView, its rows shared with the lobby's list), the hall's players as a grid of avatars
-- (GridView), and the hands played as a paged list that loads older hands when pulled past its
-- top and newer ones past its bottom (PageTableView).

require "demo.listkit"
require "demo.roomlist"

DemoLists = DemoLists or {}
local M = DemoLists
local Kit = DemoListKit
local UI = Engine.UI
require "demo.texts"
local T = DemoTexts.T

local PAGE_W, PAGE_H = 1000, 520
local TITLES = { "lists.rooms", "lists.players", "lists.hands" } -- keys of texts
local AVATAR_COLORS = {
  { 0.85, 0.3, 0.25 }, { 0.25, 0.55, 0.85 }, { 0.3, 0.7, 0.35 }, { 0.9, 0.65, 0.2 },
  { 0.6, 0.35, 0.8 }, { 0.2, 0.7, 0.7 }, { 0.85, 0.45, 0.6 }, { 0.5, 0.5, 0.55 },
  { 0.7, 0.55, 0.3 }, { 0.35, 0.4, 0.8 }, { 0.75, 0.75, 0.3 }, { 0.45, 0.65, 0.5 },
}
local HISTORY_PAGE = 20

local function log(text) LuaLog.Log("[lists demo] " .. text) end

M.players = M.players or {}
M.hands = M.hands or {}

-- ---- players: a grid of avatars -------------------------------------------------------------

local function updateAvatar(obj, index, p, cell)
  if p == nil then return end
  local c = AVATAR_COLORS[p.avatar % #AVATAR_COLORS + 1]
  Kit.Image(obj).Color = Color.New(c[1], c[2], c[3], 1)
  Kit.Label(obj).Text = T("lists.wins", p.name, p.wins)
end

local function loadPlayers()
  DemoTable.Request("Players", nil, function(x)
    if x.resCode ~= 0 then log("players refused (" .. x.resCode .. ")") return end
    local r = ByteBuffer.New(x.resPayLoad or "")
    local list = {}
    for i = 1, r:ReadInt() do list[i] = { id = r:ReadInt(), name = r:ReadString(), avatar = r:ReadInt(), wins = r:ReadInt() } end
    M.players = list
    M.grid:setData(list)
    M.grid:reloadData(true, false)
    log(#list .. " players")
  end)
end

-- ---- hands played: a paged list -------------------------------------------------------------

local function updateHand(obj, index, h, cell)
  if h == nil then return end
  Kit.Label(obj).Text = T("lists.hand_row",
    h.id, h.room, h.table, h.winner, h.tricks[1], h.tricks[2], h.tricks[3], h.tricks[4])
end

local function readHands(x)
  local r = ByteBuffer.New(x.resPayLoad or "")
  local total = r:ReadInt()
  local got = {}
  for i = 1, r:ReadInt() do
    got[i] = { id = r:ReadInt(), room = r:ReadInt(), table = r:ReadInt(), winner = r:ReadString(),
               tricks = { r:ReadInt(), r:ReadInt(), r:ReadInt(), r:ReadInt() } }
  end
  return total, got
end

-- Asks for the hands before the oldest shown (older) or after the newest (newer); the answer
-- goes in front or behind, and the view keeps the rows on screen where they were. Every way out
-- (an answer, a refusal, a timeout, a lost link, an answer that does not read) clears the flag and
-- reloads the list, so that the loading node goes and that end loads again at the next pull.
local function loadHands(newer)
  if M.loadingHands then return end
  M.loadingHands = true
  local from = 0
  if #M.hands > 0 then from = newer and M.hands[#M.hands].id or M.hands[1].id end
  DemoTable.Request("History", function(b) b:WriteInt(from) b:WriteInt(HISTORY_PAGE) b:WriteInt(newer and 1 or 0) end, function(x)
    M.loadingHands = false
    local ok, total, got = false, nil, nil
    if x.resCode ~= 0 then log("history refused (" .. x.resCode .. ")")
    else
      ok, total, got = pcall(readHands, x)
      if not ok then log("history unreadable: " .. tostring(total)) end
    end
    if not ok then
      -- the same rows again (no change in length, so nothing moves) and the node goes
      if M.history then M.history:setData(M.hands) M.history:reloadData(true, false) end
      return
    end
    M.handTotal = total
    local list = {}
    if newer or #M.hands == 0 then
      for _, h in ipairs(M.hands) do list[#list + 1] = h end
      for _, h in ipairs(got) do list[#list + 1] = h end
    else
      for _, h in ipairs(got) do list[#list + 1] = h end
      for _, h in ipairs(M.hands) do list[#list + 1] = h end
    end
    M.hands = list
    M.history:setData(list)
    M.history:reloadData(true, false)
    log(#got .. (newer and " newer" or " older") .. " hands, " .. #list .. " shown")
  end)
end

-- ---- the pager ------------------------------------------------------------------------------

local function page(content, i)
  local r = UI.RectLayout.Create("Page" .. i, content.Object)
  r.AnchorMin = Vector2.New(0, 0.5)
  r.AnchorMax = Vector2.New(0, 0.5)
  r.Pivot = Vector2.New(0, 0.5)
  r.SizeDelta = Vector2.New(PAGE_W, PAGE_H)
  r.AnchoredPosition = Vector2.New((i - 1) * PAGE_W, 0)
  DemoTexts.Keep(UI.UiBuild.Text(r.Object, "Title", "", 28, 0, PAGE_H / 2 - 24, 400, 44, Kit.gold), TITLES[i])
  return r.Object
end

local function build(parent)
  local root = UI.UiBuild.Canvas("ListsDemo", 10)
  M.root = root
  UI.UiBuild.Image(root, "Back", 0, 0, 1280, 720, Color.New(0.05, 0.2, 0.14, 1)).RaycastTarget = false
  -- the pager: a sideways CustomScrollRect whose content holds one panel per page
  local bg = UI.UiBuild.Image(root, "Pager", 0, -20, PAGE_W, PAGE_H, Color.New(0, 0, 0, 0.25))
  local viewport = UI.RectLayout.Create("Viewport", bg.Object)
  viewport:Stretch(0)
  UI.UiBuild.Add(viewport.Object, "UiRectMask")
  local content = UI.RectLayout.Create("Pages", viewport.Object)
  content.AnchorMin = Vector2.New(0, 0.5)
  content.AnchorMax = Vector2.New(0, 0.5)
  content.Pivot = Vector2.New(0, 0.5)
  content.SizeDelta = Vector2.New(PAGE_W * #TITLES, PAGE_H)
  bg.Object:SetActive(false)
  local pager = UI.UiBuild.Add(bg.Object, "CustomScrollRect")
  pager.Viewport = viewport
  pager.Content = content
  pager.Vertical = false
  pager.Horizontal = true
  bg.Object:SetActive(true)
  M.pager = pager

  local listW, listH = PAGE_W - 80, PAGE_H - 80
  -- page 1: the room directory
  DemoRooms.Build(page(content, 1), 0, -20, listW, listH, true)

  -- page 2: the players' avatars, as many to a row as fit
  local p2 = page(content, 2)
  local tile = Kit.Template(root, "Avatar", 140, 96, Kit.panel, 18)
  Kit.Label(tile).Alignment = UI.TextAnchor.MiddleCenter
  M.grid = Kit.List(p2, "Avatars", 0, -20, listW, listH, "GridView", {
    template = tile, nested = true,
    configure = function(v) v.m_keepCellSize = true v.m_cellGap = 10 v.m_grideGap = 12 v.m_cellInterval = 12 v.m_GapStart = 10 end,
  })
  M.grid:setUpdateCellFunc(updateAvatar)
  M.grid:setData(M.players)
  M.grid:reloadData(false, false)

  -- page 3: the hands played, older ones loaded at the top, newer ones at the bottom
  local p3 = page(content, 3)
  local row = Kit.Template(root, "HandRow", listW, 48, Color.New(0.1, 0.24, 0.3, 1), 20)
  M.history = Kit.List(p3, "Hands", 0, -20, listW, listH, "PageTableView", {
    template = row, nested = true,
    configure = function(v) v.m_cellInterval = 4 v.m_startLoadingLength = 60 end,
  })
  M.history:setUpdateCellFunc(updateHand)
  M.history:setDoLoadCallback(function(isDown) loadHands(isDown) end)
  M.history:setData(M.hands)
  M.history:reloadData(false, false)

  M.hint = DemoTexts.Keep(UI.UiBuild.Text(root, "Hint", "", 20, 0, -305, 1000, 36, Kit.grey), "lists.hint")
end

function M.Hide()
  M.shown = false
  if M.root then M.root:SetActive(false) end
end

function M.Show(parent)
  M.shown = true
  if M.root then M.root:SetActive(true) else build(parent) end
  if not M.hooked then
    M.hooked = true
    DemoTable.OnLoggedIn(function()
      loadPlayers()
      if #M.hands == 0 then loadHands(false) end
    end)
  end
  DemoRooms.Load()
  return M
end

return M
