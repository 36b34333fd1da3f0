-- The lobby's samples page and its samples of lists, animations, screen effects and the script-built UI. The page
-- opens from the lobby's "Samples" button in the place of the games area; each of its buttons opens one sample,
-- and Escape (or the page's back button) closes the open sample, then the page. A start option opens a sample
-- at once; F4 closes the open sample and opens the next. Each sample's open function gets the lobby panel and
-- returns the function that closes it again.
local Events = require "Events"
local SecondRoot = require "SecondRoot"
local LobbyGames = require "LobbyGames"
local LobbyLists = require "LobbyLists"
local LobbyScratch = require "LobbyScratch"
local UISample = require "UISample"
local AnimSample = require "AnimSample"

local LobbyEffects = {}

LobbyEffects.NextKey = "key.lobbysample"
LobbyEffects.AtlasPath = "atlases/sample"

-- The page: its buttons are Page/Grid/<sample name>, its back button Page/Back.
LobbyEffects.PagePath = "UI/LobbySamples"
LobbyEffects.PageName = "LobbySamples"
LobbyEffects.PageGrid = "Page/Grid"

-- The blurred dialog: the lobby's camera blurs its image while the dialog, on a layer of its own, is drawn
-- sharp over it by a second camera. The one-pixel line lies on the lobby, where the blur spreads it.
LobbyEffects.DialogLayer = 8
LobbyEffects.DialogPath = "UI/BlurDialog"
LobbyEffects.DialogName = "BlurDialog"
LobbyEffects.LinePath = "UI/BlurLine"
LobbyEffects.LineName = "BlurLine"

-- The guide mask darkens the screen but for the shape of the lobby's join button.
LobbyEffects.GuidePath = "UI/GuideMask"
LobbyEffects.GuideName = "GuideMask"
LobbyEffects.GuideAtten = 0.5
LobbyEffects.GuideAlpha = 0.75

local function bind(root, path, kind, handler)
  local id = UITools.AddEvtArg(root, path, path, kind)
  if id ~= 0 then Events.On(id, handler) end
  return id
end

local function openBlur(lobby)
  local atlas = TarnAtlas.Load(LobbyEffects.AtlasPath)
  local cameraObject = UIRoots.GetUICameraRoot()
  if atlas == nil or cameraObject == nil then
    AppLogger.Warning("The blurred dialog needs the sample atlas and the UI camera.")
    return nil
  end
  -- The line is one texel of the sheet's plain square stretched to one screen row, so it stays one pixel high.
  local manager = PanelManager.getInstance()
  manager:OpenPanel(LobbyEffects.LinePath, LobbyEffects.LineName, false)
  local lineView = manager:GetPanel(LobbyEffects.LinePath)
  local line = lineView and UITools.FindComponentByPath("Line", lineView, "UITexture")
  if line ~= nil then
    line.mainTexture = atlas:GetTexture()
  end

  local camera = cameraObject:GetComponent("Camera")
  local mask = camera.cullingMask
  local dialogBit = bit.lshift(1, LobbyEffects.DialogLayer)
  camera.cullingMask = bit.band(mask, bit.bnot(dialogBit))
  if cameraObject:GetComponent("QorZelBlurEffect1") == nil then
    cameraObject:AddComponent("QorZelBlurEffect1")
  end
  QorZelBlurEffect1.SetBlurActive(true)

  -- The dialog comes from its template and moves onto its own layer under its own root.
  local root = TarnTools.CreateUiRoot(false, LobbyEffects.DialogLayer)
  SecondRoot.MatchMain(root)
  manager:OpenPanel(LobbyEffects.DialogPath, LobbyEffects.DialogName, false)
  local dialog = manager:GetPanel(LobbyEffects.DialogPath)
  if dialog ~= nil then
    dialog.transform:SetParent(root.transform, false)
    TarnTools.SetLayer(dialog, LobbyEffects.DialogLayer)
    dialog:GetComponent("UIPanel").depth = root.depth + 1
  end
  local closed = false
  local function close()
    if closed then return end
    closed = true
    QorZelBlurEffect1.SetBlurActive(false)
    camera.cullingMask = mask
    UIRoots.ClosePanel(LobbyEffects.DialogPath)
    UIRoots.ClosePanel(LobbyEffects.LinePath)
    AppLogger.Log("Lobby sample: the blurred dialog is closed.")
  end
  if dialog ~= nil then
    bind(dialog, "Close", UIEventKinds.Click, function() LobbyEffects.CloseSample() end)
  end
  AppLogger.Log("Lobby sample: the blurred dialog.")
  return close
end

local function openGuide(lobby)
  local manager = PanelManager.getInstance()
  manager:OpenPanel(LobbyEffects.GuidePath, LobbyEffects.GuideName, false)
  local guide = manager:GetPanel(LobbyEffects.GuidePath)
  local join = UITools.FindComponentByPath("Join", lobby, "UISprite")
  if guide == nil or join == nil then
    AppLogger.Warning("The guide mask needs its template and the lobby's join button.")
    return nil
  end
  -- The darkening is the sample sheet's plain square tinted black, drawn over the whole screen.
  local atlas = TarnAtlas.Load(LobbyEffects.AtlasPath)
  local cover = UITools.FindComponentByPath("Mask", guide, "UITexture")
  if atlas ~= nil and cover ~= nil then
    cover.mainTexture = atlas:GetTexture()
  end
  local mask = guide:GetComponent("QorGuideMask")
  -- Mask kind 1: the hole takes the sprite's shape; a negative duration follows the button until reset.
  mask:ShowMask(LobbyEffects.GuideAtten, join, 1, LobbyEffects.GuideAlpha, -1)
  -- The mask catches every click over the screen; a click on it ends the guide.
  bind(guide, "Mask", UIEventKinds.Click, function() LobbyEffects.CloseSample() end)
  AppLogger.Log("Lobby sample: the guide mask over the join button.")
  return function()
    mask:ResetMask()
    UIRoots.ClosePanel(LobbyEffects.GuidePath)
    AppLogger.Log("Lobby sample: the guide mask is closed.")
  end
end

LobbyEffects.Order = { "list", "curve", "entrance", "blur", "guide", "scratch", "ui", "effects" }
LobbyEffects.Samples = {
  list = LobbyLists.OpenList,
  curve = LobbyLists.OpenCurve,
  entrance = LobbyLists.OpenEntrance,
  blur = openBlur,
  guide = openGuide,
  scratch = LobbyScratch.Open,
  ui = UISample.Open,
  effects = AnimSample.OpenClip,
}

local lobby, page, close, current, pageToken, sampleToken = nil, nil, nil, 0, nil, nil

-- The page's buttons and its platform panel give their place to the open sample.
local function showGrid(shown)
  for _, path in ipairs({ LobbyEffects.PageGrid, "Page/Platform" }) do
    local part = page and UITools.GetSceneObject(path, page)
    if part ~= nil then part:SetActive(shown) end
  end
end

local function showGames(shown)
  local games = lobby and UITools.GetSceneObject("Games", lobby)
  if games ~= nil then games:SetActive(shown) end
end

-- Closes the open sample, if any; the page shows its buttons again.
function LobbyEffects.CloseSample()
  if sampleToken ~= nil then
    LobbyGames.Remove(sampleToken)
    sampleToken = nil
  end
  if close ~= nil then
    local c = close
    close = nil
    c()
  end
  showGrid(true)
end

-- Closes the page (and its open sample) and shows the games area again.
function LobbyEffects.ClosePage()
  LobbyEffects.CloseSample()
  if pageToken ~= nil then
    LobbyGames.Remove(pageToken)
    pageToken = nil
  end
  if page ~= nil then
    UIRoots.ClosePanel(LobbyEffects.PagePath)
    page = nil
    AppLogger.Log("Lobby: the samples page is closed.")
  end
  showGames(true)
end

-- Opens the samples page in the place of the games area.
function LobbyEffects.OpenPage()
  if page ~= nil or lobby == nil then return page end
  local manager = PanelManager.getInstance()
  manager:OpenPanel(LobbyEffects.PagePath, LobbyEffects.PageName, false)
  page = manager:GetPanel(LobbyEffects.PagePath)
  if page == nil then
    AppLogger.Warning("The samples page " .. LobbyEffects.PagePath .. " is missing.")
    return nil
  end
  showGames(false)
  for _, name in ipairs(LobbyEffects.Order) do
    bind(page, LobbyEffects.PageGrid .. "/" .. name, UIEventKinds.Click, function() LobbyEffects.Open(name) end)
  end
  bind(page, "Page/Back", UIEventKinds.Click, function() LobbyGames.Back() end)
  pageToken = LobbyGames.PushBack(LobbyEffects.ClosePage, "samples page")
  AppLogger.Log("Lobby: the samples page is open.")
  return page
end

-- Opens the samples page, if it is not open, and on it the named sample in the place of the page's buttons;
-- the sample open before is closed first.
function LobbyEffects.Open(name)
  local open = LobbyEffects.Samples[name]
  if open == nil or lobby == nil then
    AppLogger.Warning("There is no lobby sample " .. tostring(name) .. " to open.")
    return false
  end
  LobbyEffects.OpenPage()
  LobbyEffects.CloseSample()
  for i, n in ipairs(LobbyEffects.Order) do
    if n == name then current = i end
  end
  showGrid(false)
  close = open(lobby)
  if close == nil then
    showGrid(true)
    return false
  end
  sampleToken = LobbyGames.PushBack(function()
    sampleToken = nil
    LobbyEffects.CloseSample()
  end, "sample " .. name)
  return true
end

-- The page's panel while it is open, else nil.
function LobbyEffects.Page()
  return page
end

function LobbyEffects.Next()
  LobbyEffects.Open(LobbyEffects.Order[current % #LobbyEffects.Order + 1])
end

function LobbyEffects.Start(panel)
  lobby = panel
  if panel == nil then return end
  bind(panel, "Samples", UIEventKinds.Click, LobbyEffects.OpenPage)
  Events.On(LobbyEffects.NextKey, LobbyEffects.Next)
  InputBindings.Instance:RegisterKey("f4", LobbyEffects.NextKey)
  local first = DebugSettings.LobbySample
  if first ~= nil and first ~= "" then
    LobbyEffects.Open(first)
  end
end

return LobbyEffects
