-- The lobby's first panel: opened from its template through the panel manager under the main UI root; its
-- widgets are reached by their paths, and a button click, a scroll-view stop and a toggle change are bound
-- through the event bridge. Their hubs call the shared UI callback, which routes by the hub's id.
local Events = require "Events"

local LobbySample = {}

LobbySample.PanelPath = "UI/LobbyPanel"
LobbySample.PanelName = "LobbyPanel"
LobbySample.AtlasPath = "atlases/sample"
LobbySample.Sprites = { "Join", "Sound", "Sound/Mark", "Tables/Rows/Row1", "Tables/Rows/Row2", "Tables/Rows/Row3",
  "Tables/Rows/Row4", "Tables/Rows/Row5" }

local joins = 0

local function bind(panel, path, kind, handler)
  local id = UITools.AddEvtArg(panel, path, path, kind)
  if id ~= 0 then
    Events.On(id, handler)
  end
  return id
end

function LobbySample.Open()
  PanelManager.getInstance():OpenPanel(LobbySample.PanelPath, LobbySample.PanelName, false)
  local panel = PanelManager.getInstance():GetPanel(LobbySample.PanelPath)
  if panel == nil then
    AppLogger.Warning("The lobby panel " .. LobbySample.PanelPath .. " is missing.")
    return nil
  end
  local atlas = TarnAtlas.Load(LobbySample.AtlasPath)
  for _, path in ipairs(LobbySample.Sprites) do
    local sprite = UITools.FindComponentByPath(path, panel, "UISprite")
    if sprite ~= nil then
      sprite.atlas = atlas
    end
  end
  bind(panel, "Join", UIEventKinds.Click, function()
    joins = joins + 1
    AppLogger.Log(("Lobby: join clicked (%d)."):format(joins))
  end)
  bind(panel, "Tables", UIEventKinds.ScrollViewStoppedMoving, function()
    AppLogger.Log("Lobby: the table list came to rest.")
  end)
  bind(panel, "Sound", UIEventKinds.ToggleChange, function()
    local toggle = UITools.FindComponentByPath("Sound", panel, "UIToggle")
    AppLogger.Log("Lobby: sound " .. (toggle.value and "on" or "off") .. ".")
  end)
  AppLogger.Log("Lobby panel opened: " .. panel.name .. ".")
  return panel
end

return LobbySample
