-- Demo: building blocks of the list screens. A list view sits with a scroll view on one object:
-- the object is built inactive, the scroll view and the list view are added and set up, and the
-- object is activated, so that the list's set-up sees its template and direction.

DemoListKit = DemoListKit or {}
local M = DemoListKit
local UI = Engine.UI

M.white = Color.New(1, 1, 1, 1)
M.gold = Color.New(1, 0.84, 0.4, 1)
M.panel = Color.New(0.04, 0.12, 0.09, 0.92)
M.grey = Color.New(0.7, 0.75, 0.72, 1)

-- A row template: an inactive image of w x h under parent, with a text "label" over it.
function M.Template(parent, name, w, h, color, size)
  local img = UI.UiBuild.Image(parent, name, 0, 0, w, h, color)
  local t = UI.UiBuild.Text(img.Object, "label", "", size or 22, 0, 0, w, h, M.white)
  t.Rect:Stretch(math.min(10, math.floor(h / 6)))
  t.Alignment = UI.TextAnchor.MiddleLeft
  t.RaycastTarget = false
  img.Object:SetActive(false)
  return img.Object
end

-- The text of a cell made from a template (looked up once per cell).
local labels = setmetatable({}, { __mode = "k" })
function M.Label(obj)
  local t = labels[obj]
  if t == nil then
    t = UI.UiBuild.Get(obj:FindChild("label"), "UiText")
    labels[obj] = t
  end
  return t
end

-- The image of a cell.
local images = setmetatable({}, { __mode = "k" })
function M.Image(obj)
  local i = images[obj]
  if i == nil then i = UI.UiBuild.Get(obj, "UiImage") images[obj] = i end
  return i
end

-- A list view of kind ("TableView", "DynamicTableView", "GridView", "PageTableView") on a
-- clipped scroll view of w x h centred at (x, y) under parent. opts: template (the row cell),
-- horizontal (a sideways list), nested (a CustomScrollRect, which hands drags across its axis
-- to the enclosing one), configure(view) before the set-up. Returns the view and its scroll view.
function M.List(parent, name, x, y, w, h, kind, opts)
  opts = opts or {}
  local bg = UI.UiBuild.Image(parent, name, x, y, w, h, opts.color or M.panel)
  local obj = bg.Object
  local viewport = UI.RectLayout.Create("Viewport", obj)
  viewport:Stretch(0)
  UI.UiBuild.Add(viewport.Object, "UiRectMask")
  local content = UI.RectLayout.Create("Content", viewport.Object)
  obj:SetActive(false)
  local scroll = UI.UiBuild.Add(obj, opts.nested and "CustomScrollRect" or "UiScrollView")
  scroll.Viewport = viewport
  scroll.Content = content
  scroll.Horizontal = opts.horizontal == true
  scroll.Vertical = opts.horizontal ~= true
  local view = UI.UiBuild.Add(obj, kind)
  if opts.horizontal then view.m_currentDir = TableView.ViewDirection.Horizontal end
  view.m_cell = opts.template
  if opts.configure then opts.configure(view) end
  obj:SetActive(true)
  return view, scroll
end

return M
