-- Demo: the table chat as a dynamic list (DynamicTableView): rows of different heights and
-- templates for our own lines, the other seats' lines and the table's notices, from the demo
-- game server's Chat messages and table events. The newest line stays in view.

require "demo.listkit"

DemoChat = DemoChat or {}
local M = DemoChat
local Kit = DemoListKit
local UI = Engine.UI
require "demo.texts"
local T = DemoTexts.T

M.lines = M.lines or {}
local KIND = { other = 0, own = 1, notice = 2 }
local PER_LINE = 13       -- characters per text line of a chat row
local LINE_H, PAD = 24, 22
local SAYINGS = { "chat.say1", "chat.say2", "chat.say3", "chat.say4", "chat.say5", "chat.say6" } -- keys of texts

-- Characters of a UTF-8 text (a Chinese character counts one).
local function chars(text)
  local _, n = string.gsub(text, "[^\128-\191]", "")
  return n
end

local MAX_LINES = 200     -- the list keeps the newest lines only

-- A line's height, measured once when it comes: the name's line, the text's lines and the margins.
local function measure(line)
  if line.kind == KIND.notice then return 30 end
  return 22 + math.max(1, math.ceil(chars(line.text) / PER_LINE)) * LINE_H + PAD
end

local function lengthOf(index, line)
  if line == nil then return 0 end
  return line.height
end

local function typeOf(index, line) return line and line.kind or 0 end

function M.UpdateRow(obj, index, line, cell)
  if line == nil then return end
  local label = Kit.Label(obj)
  if line.kind == KIND.notice then
    label.Text = line.text
  else
    label.Text = "<color=#ffd766>" .. line.name .. "</color>\n" .. line.text
  end
end

-- Adds a line (the oldest goes beyond MAX_LINES) and keeps the newest in view.
function M.Add(kind, name, text)
  local line = { kind = kind, name = name or "", text = text }
  line.height = measure(line)
  M.lines[#M.lines + 1] = line
  while #M.lines > MAX_LINES do table.remove(M.lines, 1) end
  if not M.view then return end
  M.view:setData(M.lines)
  M.view:reloadData(true, false)
  -- the far end of the content: the last line at the bottom of the view
  local c = M.scroll.Content
  local h = c.SizeDelta.y - M.viewHeight
  if h > 0 then c.AnchoredPosition = Vector2.New(0, h) end
end

local function build(parent)
  local w, h = 290, 190
  M.viewHeight = h
  local other = Kit.Template(parent, "ChatOther", w - 50, 60, Color.New(0.12, 0.18, 0.3, 0.95), 18)
  local own = Kit.Template(parent, "ChatOwn", w - 50, 60, Color.New(0.1, 0.42, 0.22, 0.95), 18)
  local notice = Kit.Template(parent, "ChatNotice", w - 20, 30, Color.New(0, 0, 0, 0.3), 16)
  Kit.Label(notice).Alignment = UI.TextAnchor.MiddleCenter
  Kit.Label(notice).Color = Kit.grey
  Kit.Label(own).Alignment = UI.TextAnchor.UpperRight
  Kit.Label(other).Alignment = UI.TextAnchor.UpperLeft
  Kit.Label(own).SupportRichText = true
  Kit.Label(other).SupportRichText = true
  M.view, M.scroll = Kit.List(parent, "ChatList", -490, -128, w, h, "DynamicTableView", {
    template = other, color = Color.New(0, 0, 0, 0.45),
    configure = function(v)
      v.m_other_cell_items = { own, notice }
      v.m_keepCellSize = true
      v.m_cellInterval = 6
      v.m_GapStart = 6
      v.m_GapEnd = 6
    end,
  })
  M.view:SetCellSizeFunc(lengthOf)
  M.view:SetCellTypeIndex(typeOf)
  M.view:setUpdateCellFunc(M.UpdateRow)
  M.view:setData(M.lines)
  M.view:reloadData(false, false)
  local say = DemoTexts.KeepButton(UI.UiBuild.Button(parent, "Say", "", 420, -148, 100, 40, Color.New(0.2, 0.45, 0.7, 1)), "chat.say")
  LuaBehaviour.AddClick_2(say.Owner, function()
    M.said = (M.said or 0) + 1
    DemoTable.Request("Chat", function(b) b:WriteString(T(SAYINGS[(M.said - 1) % #SAYINGS + 1])) end)
  end)
end

-- Hooks into the table screen (DemoTable, which requires this module): built with it, fed by
-- its server messages.
function M.Attach()
  if M.attached then return end
  M.attached = true
  DemoTable.OnChat = function(seat, name, text)
    M.Add(seat == DemoTable.seat and KIND.own or KIND.other, seat == DemoTable.seat and T("table.you") or name, text)
  end
  DemoTable.OnTableState = function() M.Add(KIND.notice, nil, T("chat.seats_changed")) end
  DemoTable.OnHandOver = function(seat)
    M.Add(KIND.notice, nil, T("chat.won", seat == DemoTable.seat and T("table.you") or T("table.seat", seat + 1)))
  end
  DemoTable.OnShown = function(root) if root and not M.view then build(root) end end
end

M.Attach()
return M
