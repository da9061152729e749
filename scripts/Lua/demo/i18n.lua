-- Demo: the lobby in three languages. Each language is a resource bundle "lang/<code>" with the
-- lobby's texts (lobby.json), a banner sprite and, for English, a bold and a normal font. A
-- LanguageConfig on the lobby canvas maps keys to the lobby's texts and its banner image, a
-- LanguageFontConfig lists the texts that take the bold or the normal font; the settings panel's
-- language buttons switch all of them at once. Arabic ("ar") replaces every mapped text by a
-- right-to-left text; going back to another language rebuilds the lobby, since the replaced
-- texts are gone. The lobby also gets a round avatar (a circle image), letter spacing on its
-- title and a link on the rules page that opens the table screen.
-- HALL_DEMO_LANG picks the language at start ("zh", "en" or "ar"; Chinese when unset);
-- HALL_DEMO_PANEL=settings (or rules) opens that lobby panel at start, e.g. for a screenshot.

require "Engine.TextData"
require "Engine.Sprite"
local cjson = require "cjson"

DemoI18n = DemoI18n or {}
local M = DemoI18n
local UI = Engine.UI
local B = UI.UiBuild

M.languages = { { code = "zh", name = "中文" }, { code = "en", name = "English" }, { code = "ar", name = "العربية" } }
require "demo.texts"
M.lang = M.lang or DemoTexts.lang
M.module = "demo/lobby"

local function log(text) LuaLog.Log("[i18n demo] " .. text) end

-- Keys of the lobby's texts by their object path below the lobby canvas.
local textPaths = {
  title = "Title", status_welcome = "Status",
  button_settings = "Bottom1/Text", button_rules = "Bottom2/Text", button_screenshot = "Bottom3/Text",
  settings_title = "SettingsPanel/Title", settings_sound = "SettingsPanel/SoundToggle/Label",
  settings_volume = "SettingsPanel/VolumeLabel", settings_nickname = "SettingsPanel/NameLabel",
  settings_language = "SettingsPanel/LanguageLabel",
  close = "SettingsPanel/CloseSettings/Text",
  rules_title = "RulesPage/Title", rules_close = "RulesPage/CloseRules/Text",
  rooms_title = "RoomsTitle", rooms_refresh = "RoomsLoad/Text",
  avatar_button = "AvatarButton/Text", events_button = "EventsButton/Text",
  avatar_picked = "AvatarFrame/PickedLabel", avatar_server = "AvatarFrame/ServerLabel",
  scratch_title = "ScratchCard/Title",
}
local boldKeys = { title = true, settings_title = true, rules_title = true }

-- The v2 loader, set up once as the bundles demo sets it up (the header'd bundles when "AppConfig" says so).
local function loader()
  local v2 = LoadResource_v2.instance
  if not M.loaderReady then
    if v2:Init("res/", "AssetBundlesAt/") ~= 0 or v2.at == 0 then v2:Init("res/", "AssetBundles/") end
    M.loaderReady = true
  end
  return v2
end

local function bundle(name)
  local v2 = loader()
  return v2:GetAssetBundle(name) or v2:LoadAssetBundle(name)
end

local function textOf(obj) return obj and B.Get(obj, "UiText") end

-- Fills the canvas's LanguageConfig and LanguageFontConfig with the lobby's texts and banner,
-- as a screen stores them.
local function configure(lobby)
  local canvas = lobby.canvas
  local cfg = B.Add(canvas, "LanguageConfig")
  local fonts = B.Add(canvas, "LanguageFontConfig")
  local function map(key, path)
    local t = textOf(canvas:FindChild(path))
    if not t then LuaLog.LogWarning("[i18n demo] no text at " .. path) return end
    cfg.text_list_dic:Add(key, t)
    if boldKeys[key] then fonts.text_font_bold:Add(t) else fonts.text_font_normal:Add(t) end
  end
  for key, path in pairs(textPaths) do map(key, path) end
  for i = 1, 12 do map("rule" .. i, "RulesPage/RulesView/Viewport/Content/Rule" .. i) end
  -- game buttons named by the hub's screens ("game_<key>"; a screen without a translation
  -- keeps its name, with the localisation's warning)
  if DemoHub and DemoHub.screens and lobby.games then
    for i, s in ipairs(DemoHub.screens) do
      if lobby.gameButtons[i] then map("game_" .. s.key, "Game" .. i .. "/Text") end
    end
  end
  cfg.image_list_dic:Add("banner.png", M.banner)
  M.config, M.fonts = cfg, fonts
end

-- Extras of the lobby: the avatar, the banner, the title's letter spacing, the language row and
-- the rules page's link.
local function decorate(lobby)
  local canvas = lobby.canvas
  local avatarObj = B.Rect(canvas, "Avatar", -175, 322, 64, 64)
  M.avatar = B.Add(avatarObj, "CircleImage")
  local art = bundle("common/avatar")
  M.avatar.sprite = art and art:LoadAsset("avatar")
  M.banner = B.Image(canvas, "Banner", -270, 322, 80, 48, Color.New(1, 1, 1, 1))
  M.spacing = B.Add(canvas:FindChild("Title"), "TextSpacing")
  M.spacing.Spacing = 6

  local panel = lobby.settings
  local label = B.Text(panel, "LanguageLabel", "语言", 24, -230, -111, 100, 40, Color.New(1, 1, 1, 1))
  M.langButtons = {}
  for i, l in ipairs(M.languages) do
    local b = B.Button(panel, "Lang_" .. l.code, l.name, -60 + (i - 1) * 130, -111, 120, 36, Color.New(0.16, 0.42, 0.78, 1))
    M.langButtons[l.code] = b
    LuaBehaviour.AddClick_2(b.Object, function() M.Switch(l.code) end)
  end

  local linkObj = B.Rect(lobby.rulesPage, "RulesLink", 220, -225, 300, 44)
  M.link = B.Add(linkObj, "HyperlinkText")
  M.link.FontSize = 22
  M.link.Color = Color.New(1, 1, 1, 1)
  M.link.Alignment = UI.TextAnchor.MiddleRight
  M.link.RaycastTarget = true
  M.link:AddClickEvent(function(target)
    log("link " .. tostring(target))
    if DemoHub and DemoHub.Open then DemoHub.Open(target) end
  end)
end

local function highlight()
  for code, b in pairs(M.langButtons or {}) do
    b.TargetGraphic.Color = code == M.lang and Color.New(0.85, 0.55, 0.1, 1) or Color.New(0.16, 0.42, 0.78, 1)
  end
end

-- Puts the current language on the lobby: texts, banner, fonts, and the link.
function M.Apply()
  local lang = M.lang
  local b = bundle("lang/" .. lang)
  if not b then LuaLog.LogWarning("[i18n demo] bundle lang/" .. lang .. " not found") return false end
  local textAsset = b:LoadAsset("lobby.json")
  local table = cjson.decode(textAsset.Text)
  -- texts first: for Arabic they are then replaced by right-to-left texts, which the font
  -- switch finds gone and leaves alone
  M.config:SetModuleText(textAsset, M.module, lang)
  -- the texts the lobby and the screens write themselves (demo/texts.lua)
  DemoTexts.SetLanguage(lang)
  M.config:SetModuleInfo(UI.UiSpriteAtlas.FromBundle(b), M.module, lang)
  if lang ~= "ar" then
    local bold = b:LoadAsset("bold") or UI.UiFont.Default
    local normal = b:LoadAsset("normal") or UI.UiFont.Default
    M.fonts:SetBold(bold, normal)
    M.link.Font = normal
    M.link.Direction = UI.TextDirection.Auto
  end
  M.fonts:SetLanguageType(lang)
  M.link.Text = table.rules_link or ""
  if lang == "ar" then
    M.link.Direction = UI.TextDirection.RightToLeft
    local rtl = bundle("common/ttf/arabic_rtl")
    local font = rtl and rtl:LoadAsset("arabic RTL SDF.asset")
    if font then M.link.Font = font end
  end
  local title = textOf(M.lobby.canvas:FindChild("Title"))
  -- the lobby writes its status into the (possibly replaced) status text
  M.lobby.statusText = textOf(M.lobby.canvas:FindChild("Status"))
  highlight()
  log("language " .. lang .. (title and (": " .. title.Text) or ""))
  return true
end

-- Switches the lobby to another language ("zh", "en", "ar").
function M.Switch(lang)
  if lang == M.lang and M.applied then return end
  local from = M.lang
  M.lang = lang
  DemoTexts.SetLanguage(lang) -- before a rebuild, so that it is built in the new language
  if from == "ar" and lang ~= "ar" and M.lobby then
    -- the right-to-left texts replaced the lobby's own: build the lobby anew in the new language
    local lobby = M.lobby
    local settingsOpen = lobby.settings and lobby.settings.ActiveSelf
    Engine.EngineObject.Destroy(lobby.canvas)
    lobby.canvas = nil
    lobby.Show()
    if settingsOpen then lobby.settings:SetActive(true) end
    return
  end
  M.applied = M.Apply()
end

-- Called by the lobby once it is built.
function M.Attach(lobby)
  local ok, err = pcall(function()
    M.lobby = lobby
    decorate(lobby)
    configure(lobby)
    M.applied = M.Apply()
    local panel = os.getenv("HALL_DEMO_PANEL")
    if panel == "settings" and lobby.settings then lobby.settings:SetActive(true) end
    if panel == "rules" and lobby.rulesPage then lobby.rulesPage:SetActive(true) end
  end)
  if not ok then LuaLog.LogError("[i18n demo] " .. tostring(err)) end
end

return M
