-- The lobby's samples of lists, animations and screen effects. None is open at start unless the start option
-- names one; F4 closes the open sample and opens the next. Each sample's open function gets the lobby panel
-- and returns the function that closes it again.
local Events = require "Events"
local LobbyLists = require "LobbyLists"
local LobbyScratch = require "LobbyScratch"

local LobbyEffects = {}

LobbyEffects.NextKey = "key.lobbysample"
LobbyEffects.AtlasPath = "atlases/sample"

-- The blurred dialog: the lobby's camera blurs its image while the dialog, on a layer of its own, is drawn
-- sharp over it by a second camera. The one-pixel line lies on the lobby, where the blur spreads it.
LobbyEffects.DialogLayer = 8
LobbyEffects.Dialog = { x = 0, y = 0, width = 520, height = 280 }
LobbyEffects.LinePath = "UI/BlurLine"
LobbyEffects.LineName = "BlurLine"

-- The guide mask darkens the screen but for the shape of the lobby's join button.
LobbyEffects.GuidePath = "UI/GuideMask"
LobbyEffects.GuideName = "GuideMask"
LobbyEffects.GuideAtten = 0.5
LobbyEffects.GuideAlpha = 0.75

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

  local root = TarnTools.CreateUiRoot(false, LobbyEffects.DialogLayer)
  local dialog = TarnTools.AddChild(root.gameObject)
  dialog.name = "Blur Dialog"
  local panel = dialog:AddComponent("UIPanel")
  panel.depth = root.depth + 1
  local d = LobbyEffects.Dialog
  local frame = TarnTools.AddSpriteChild(dialog, atlas, "frame", 1)
  frame.type = UIBasicSprite.Type.Sliced
  frame:SetDimensions(d.width, d.height)
  frame.transform.localPosition = Vector3.New(d.x, d.y, 0)
  local button = TarnTools.AddSpriteChild(dialog, atlas, "plain", 2)
  button:SetDimensions(160, 48)
  button.color = Color.New(0.2, 0.55, 0.3, 1)
  button.transform.localPosition = Vector3.New(d.x, d.y - d.height / 2 + 50, 0)
  AppLogger.Log("Lobby sample: the blurred dialog.")
  return function()
    QorZelBlurEffect1.SetBlurActive(false)
    camera.cullingMask = mask
    GameObject.Destroy(dialog)
    UIRoots.ClosePanel(LobbyEffects.LinePath)
  end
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
  AppLogger.Log("Lobby sample: the guide mask over the join button.")
  return function()
    mask:ResetMask()
    UIRoots.ClosePanel(LobbyEffects.GuidePath)
  end
end

LobbyEffects.Order = { "list", "curve", "entrance", "blur", "guide", "scratch" }
LobbyEffects.Samples = {
  list = LobbyLists.OpenList,
  curve = LobbyLists.OpenCurve,
  entrance = LobbyLists.OpenEntrance,
  blur = openBlur,
  guide = openGuide,
  scratch = LobbyScratch.Open,
}

local lobby, close, current = nil, nil, 0

-- Closes the open sample, if any, and opens the named one.
function LobbyEffects.Open(name)
  if close ~= nil then
    close()
    close = nil
  end
  local open = LobbyEffects.Samples[name]
  if open == nil or lobby == nil then
    AppLogger.Warning("There is no lobby sample " .. tostring(name) .. " to open.")
    return false
  end
  for i, n in ipairs(LobbyEffects.Order) do
    if n == name then current = i end
  end
  close = open(lobby)
  return close ~= nil
end

function LobbyEffects.Next()
  LobbyEffects.Open(LobbyEffects.Order[current % #LobbyEffects.Order + 1])
end

function LobbyEffects.Start(panel)
  lobby = panel
  if panel == nil then return end
  Events.On(LobbyEffects.NextKey, LobbyEffects.Next)
  InputBindings.Instance:RegisterKey("f4", LobbyEffects.NextKey)
  local first = DebugSettings.LobbySample
  if first ~= nil and first ~= "" then
    LobbyEffects.Open(first)
  end
end

return LobbyEffects
