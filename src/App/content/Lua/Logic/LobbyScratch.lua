-- The lobby's scratch card: a striped foil over a prize. Holding the left mouse button (a finger on a phone) on
-- the foil scratches it away; the card tells the SDK side each time new pixels come off, and once half of it is
-- off the rest of the foil fades away.
local Events = require "Events"

local LobbyScratch = {}

LobbyScratch.Path = "UI/LobbyScratchCard"
LobbyScratch.Name = "LobbyScratchCard"
LobbyScratch.CardPath = "Place/Card"
-- The foil in texture pixels; the card shows each of them as two by two screen pixels.
LobbyScratch.Foil = { width = 135, height = 80, stripe = 6 }
LobbyScratch.FoilColours = { Color.New(0.78, 0.79, 0.83, 1), Color.New(0.6, 0.61, 0.66, 1) }
LobbyScratch.Radius = 12
LobbyScratch.ScratchEvent = "texture_changed"
LobbyScratch.Listener = "lobby.scratch"
LobbyScratch.FadeSeconds = 0.4

local function makeFoil()
  local f = LobbyScratch.Foil
  local light, dark = LobbyScratch.FoilColours[1], LobbyScratch.FoilColours[2]
  local foil = Texture2D.New(f.width, f.height)
  for y = 0, f.height - 1 do
    for x = 0, f.width - 1 do
      foil:SetPixel(x, y, (math.floor((x + y) / f.stripe) % 2 == 0) and light or dark)
    end
  end
  foil:Apply()
  return foil
end

function LobbyScratch.Open(lobby)
  local manager = PanelManager.getInstance()
  manager:OpenPanel(LobbyScratch.Path, LobbyScratch.Name, false)
  local panel = manager:GetPanel(LobbyScratch.Path)
  local cameraObject = UIRoots.GetUICameraRoot()
  local card = panel and UITools.FindComponentByPath(LobbyScratch.CardPath, panel, "UITexture")
  if card == nil or cameraObject == nil then
    AppLogger.Warning("The scratch card needs its template " .. LobbyScratch.Path .. " and the UI camera.")
    if panel ~= nil then UIRoots.ClosePanel(LobbyScratch.Path) end
    return nil
  end
  local foil = makeFoil()
  card.mainTexture = foil
  local scratch = UITools.FindComponentByPath(LobbyScratch.CardPath, panel, "ChangeTexturePixel")
  -- The card paints a copy of the texture it shows: a fresh copy of the foil, then scratching is allowed.
  scratch:RestorePic()
  scratch.Radius = LobbyScratch.Radius
  scratch:SetCom(cameraObject:GetComponent("Camera"))
  scratch:SetCanChange(true)

  local scratching, done = false, false
  Events.On(LobbyScratch.Listener, function()
    if not scratching then
      scratching = true
      AppLogger.Log("Lobby sample: the scratch card is being scratched.")
    end
    if not done and scratch:GetModifiRatio() then
      done = true
      scratch:SetCanChange(false)
      TweenAlpha.Begin(card.gameObject, LobbyScratch.FadeSeconds, 1, 0, 0)
      AppLogger.Log("Lobby sample: the scratch card is scratched off.")
    end
  end)
  local sdk = QorSDKMgr.Instance
  sdk:RegisterOperateType(LobbyScratch.ScratchEvent, LobbyScratch.Listener)
  AppLogger.Log(("Lobby sample: a scratch card of %dx%d pixels."):format(LobbyScratch.Foil.width, LobbyScratch.Foil.height))
  return function()
    sdk:RemoveOperateType(LobbyScratch.ScratchEvent, LobbyScratch.Listener)
    Events.Off(LobbyScratch.Listener)
    UIRoots.ClosePanel(LobbyScratch.Path)
    TarnTools.Destroy(foil)
  end
end

return LobbyScratch
