-- Demo: the texts of the lobby and of the demo screens in the chosen language. Each language
-- has a table of texts by key in demo/lang_<code>.lua ("zh", "en", "ar"). T(key, ...) gives the
-- text of the current language (the Chinese one when that language lacks the key), formatted
-- with string.format when arguments follow. Keep(text, key, ...) also remembers the text
-- component, and KeepButton(button, key) the button's label, so that SetLanguage puts the new
-- language on every remembered text that is still there. Texts that change as the screen runs
-- take T when they are written. HALL_DEMO_LANG picks the language at start.

DemoTexts = DemoTexts or {}
local M = DemoTexts

M.lang = M.lang or os.getenv("HALL_DEMO_LANG") or "zh"
M.kept = M.kept or {}
local tables = {}

local function texts(code)
  if tables[code] == nil then
    local ok, t = pcall(require, "demo.lang_" .. tostring(code))
    if ok and type(t) == "table" then tables[code] = t
    else
      tables[code] = false
      LuaLog.LogWarning("[texts] no texts for language " .. tostring(code) .. ": " .. tostring(t))
    end
  end
  return tables[code] or nil
end

function M.T(key, ...)
  local t = texts(M.lang)
  local s = t and t[key]
  if s == nil then
    local zh = texts("zh")
    s = zh and zh[key]
    if s == nil then
      LuaLog.LogWarning("[texts] no text for " .. tostring(key))
      s = tostring(key)
    end
  end
  if select("#", ...) > 0 then return string.format(s, ...) end
  return s
end

function M.Keep(text, key, ...)
  if text == nil then return nil end
  text.Text = M.T(key, ...)
  M.kept[#M.kept + 1] = { text = text, key = key, args = { ... }, n = select("#", ...) }
  return text
end

function M.KeepButton(button, key, ...)
  local obj = button and (button.Object or button.Owner)
  local label = obj and obj:FindChild("Text")
  if label then M.Keep(Engine.UI.UiBuild.Get(label, "UiText"), key, ...) end
  return button
end

-- Switches the language and rewrites every remembered text (the destroyed ones are dropped).
function M.SetLanguage(code)
  M.lang = code
  local live = {}
  for _, k in ipairs(M.kept) do
    if not k.text.IsDestroyed then
      k.text.Text = M.T(k.key, unpack(k.args, 1, k.n))
      live[#live + 1] = k
    end
  end
  M.kept = live
end

return M
