-- Demo: the lobby's room list, a recycling list (TableView) of every room in the demo game
-- server's directory (10,000 unless the server is started with another --rooms), read a page at
-- a time with hall.RoomPage over the table screen's connection. Only the rows on screen have
-- cells. HALL_DEMO_SCROLL=1 flings the first list built up and down by itself and logs the
-- frame rate.

require "demo.listkit"
require "demo.table"
require "demo.texts"

DemoRooms = DemoRooms or {}
local M = DemoRooms
local Kit = DemoListKit

M.rooms = M.rooms or {}
M.total = M.total or nil
M.views = M.views or {}
local PAGE = 400
local ROW = 56

local function log(text) LuaLog.Log("[rooms] " .. text) end

-- Fills a row: the room's name, its tables and players.
function M.UpdateRow(obj, index, room, cell)
  if room == nil then return end
  Kit.Label(obj).Text = DemoTexts.T("rooms.row", room.id, room.name, room.tables, room.players)
  Kit.Image(obj).Color = index % 2 == 0 and Color.New(0.1, 0.26, 0.19, 1) or Color.New(0.08, 0.2, 0.15, 1)
end

-- Shows the rooms known so far in every list that shows them.
local function refresh()
  for _, v in ipairs(M.views) do
    v:setData(M.rooms)
    v:reloadData(true, false)
  end
end

local function readPage(x)
  local r = ByteBuffer.New(x.resPayLoad or "")
  M.total = r:ReadInt()
  r:ReadInt()
  for _ = 1, r:ReadInt() do
    local room = { id = r:ReadInt(), name = r:ReadString(), tables = r:ReadInt(), players = r:ReadInt() }
    M.rooms[room.id] = room
  end
end

-- Reads the directory page by page; the lists grow as the pages come. Every way out of a page
-- request (a refusal, a timeout, a lost link, a page that does not read) ends the reading, so
-- that the button reads the directory again.
local function loadFrom(first)
  DemoTable.Request("RoomPage", function(b) b:WriteInt(first) b:WriteInt(PAGE) end, function(x)
    if x.resCode ~= 0 then log("room page refused (" .. x.resCode .. ")") M.loading = false return end
    local ok, err = pcall(readPage, x)
    if not ok then log("room page unreadable: " .. tostring(err)) M.loading = false refresh() return end
    refresh()
    if #M.rooms < M.total and #M.rooms >= first then
      loadFrom(#M.rooms + 1)
    else
      M.loading = false
      log(#M.rooms .. " rooms")
    end
  end)
end

-- Loads the directory whenever the hall logs us in (the table screen or the lists screen
-- connects; each new login reads it again, to see the tables of now). Starts nothing itself.
function M.Watch()
  if M.hooked then return end
  M.hooked = true
  DemoTable.OnLoggedIn(function() M.Reload() end)
end

-- Reads the directory again now when logged in.
function M.Reload()
  if M.loading or not DemoTable.loggedIn then return end
  M.loading = true
  loadFrom(1)
end

-- Connects (when not connected) so that the directory comes.
function M.Load()
  M.Watch()
  DemoTable.Connect()
  M.Reload()
end

-- A room list under parent at (x, y), w x h (rows rowHeight high, 56 by default, text of
-- fontSize); nested: a CustomScrollRect inside another one.
-- With a title, the title and a button that connects and reads the directory stand above it
-- (the lobby's list fills when a screen connects, or on that button).
function M.Build(parent, x, y, w, h, nested, title, rowHeight, fontSize)
  if title then
    local t = Engine.UI.UiBuild.Text(parent, "RoomsTitle", title, 26, x, y + h / 2 + 22, w, 40, Kit.gold)
    t.Alignment = Engine.UI.TextAnchor.MiddleLeft
    local b = Engine.UI.UiBuild.Button(parent, "RoomsLoad", DemoTexts.T("rooms.refresh"), x + w / 2 - 50, y + h / 2 + 22, 100, 40, Color.New(0.16, 0.42, 0.78, 1))
    LuaBehaviour.AddClick_2(b.Owner, function() M.Load() end)
  end
  local template = Kit.Template(parent, "RoomRow", w, rowHeight or ROW, Kit.panel, fontSize)
  local view, scroll = Kit.List(parent, "RoomList", x, y, w, h, "TableView", {
    template = template, nested = nested,
    configure = function(v) v.m_cellInterval = 2 v.m_GapStart = 4 v.m_GapEnd = 4 v.m_cellGap = 4 end,
  })
  view:setUpdateCellFunc(M.UpdateRow)
  view:setData(M.rooms)
  view:reloadData(false, false)
  M.views[#M.views + 1] = view
  if os.getenv("HALL_DEMO_SCROLL") == "1" and not M.autoScroll then M.AutoScroll(view, scroll, rowHeight or ROW) end
  M.Watch()
  -- ./run.sh starts the demo game server beside the window, so there the lobby's list reads the
  -- directory at once (HALL_LOBBY_ROOMS=1); elsewhere it waits for a login or its button.
  if title and os.getenv("HALL_LOBBY_ROOMS") == "1" then M.Load() end
  return view, scroll
end

-- Flings the list end to end by itself and logs the frames of every second.
function M.AutoScroll(view, scroll, row)
  M.autoScroll = true
  local dir, frames, since = 1, 0, Engine.Time.RealtimeSinceStartup
  UpdateBeat:Add(function()
    if not M.total or #M.rooms < M.total then return end
    local y = scroll.Content.AnchoredPosition.y
    local far = #M.rooms * (row + 2) - 400
    if y > far then dir = -1 elseif y < 100 then dir = 1 end
    local v = scroll.Velocity
    if math.abs(v.y) < 4000 then scroll.Velocity = Vector2.New(0, 6000 * dir) end
    frames = frames + 1
    local now = Engine.Time.RealtimeSinceStartup
    if now - since >= 1 then
      log(string.format("fps %d at row %d", frames, math.floor(y / (row + 2)) + 1))
      frames, since = 0, now
    end
  end)
end

return M
