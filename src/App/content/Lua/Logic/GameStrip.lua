-- The strip along the top of every lobby game: the game's name, the round's result as the game learns it and a
-- back button that returns to the lobby. It is one panel for all games, opened from its template on a UI root of
-- its own whose camera draws after the games' cameras, so it shows over the 3D scenes as over the boards.
-- LobbyGames shows it when a game of the lobby opens and hides it when the game closes; the games set the result
-- text through `LobbyGames.ShowResult(id, key, ...)`, a key of the localization table whose text is a format. Over a
-- debug tool, which has controls of its own along the top, only the back button shows, at the bottom left.
local Events = require "Events"
local SecondRoot = require "SecondRoot"
local LobbyGames = require "LobbyGames"

local GameStrip = {}

GameStrip.PanelPath = "UI/GameStrip"
GameStrip.PanelName = "GameStrip"
GameStrip.BackPath = "Back"
GameStrip.TitlePath = "Title"
GameStrip.ResultPath = "Result"
-- The strip's own layer: only its camera draws it, after every camera of the games.
GameStrip.Layer = 10
-- Above the games' 3D cameras (the colour table's, the drop-ball board's and the game cameras' are at 50).
GameStrip.CameraDepth = 100
GameStrip.WaitingKey = "game.result.waiting"
-- The back button's centre in the 2400 x 1080 design: in the strip, or alone at the bottom left over a tool.
GameStrip.BackPlace = { x = -830, y = 490 }
GameStrip.ToolBackPlace = { x = -830, y = -490 }
-- The share of the screen's height the bar takes at the top: 100 of the design's 1080. A game whose 3D camera
-- would draw under the bar keeps its view below it.
GameStrip.HeightShare = 100 / 1080

local panel, root, onBack
-- The text on the strip now, for the tests and the log.
GameStrip.Shown = ""

local function label(path)
  return panel and UITools.FindComponentByPath(path, panel, "UILabel")
end

-- The strip's root sized and placed as the main one; the main UI camera leaves the strip's layer to the strip's
-- camera, which draws after it.
local function matchMainRoot(r)
  local camera, mainCamera = SecondRoot.MatchMain(r)
  if mainCamera ~= nil and camera ~= nil then
    local main = mainCamera:GetComponent("Camera")
    main.cullingMask = bit.band(main.cullingMask, bit.bnot(bit.lshift(1, GameStrip.Layer)))
    camera.depth = math.max(camera.depth, GameStrip.CameraDepth)
  end
end

local function open()
  if panel ~= nil then
    panel:SetActive(true)
    return panel
  end
  local manager = PanelManager.getInstance()
  manager:OpenPanel(GameStrip.PanelPath, GameStrip.PanelName, false)
  panel = manager:GetPanel(GameStrip.PanelPath)
  if panel == nil then
    AppLogger.Warning("The game strip " .. GameStrip.PanelPath .. " is missing.")
    return nil
  end
  root = TarnTools.CreateUiRoot(false, GameStrip.Layer)
  panel.transform:SetParent(root.transform, false)
  TarnTools.SetLayer(panel, GameStrip.Layer)
  panel:GetComponent("UIPanel").depth = root.depth + 1
  local atlas = TarnAtlas.Load("atlases/sample")
  for _, path in ipairs({ "Bar", GameStrip.BackPath }) do
    local sprite = UITools.FindComponentByPath(path, panel, "UISprite")
    if sprite ~= nil and atlas ~= nil then sprite.atlas = atlas end
  end
  local id = UITools.AddEvtArg(panel, GameStrip.BackPath, GameStrip.BackPath, UIEventKinds.Click)
  if id ~= 0 then
    Events.On(id, function()
      AppLogger.Log("Game strip: back to the lobby.")
      if onBack ~= nil then onBack() end
    end)
  end
  return panel
end

-- Shows the strip for a lobby entry: its name, the waiting text and a back button that calls `back`; for a tool
-- (`entry.tool`) the back button alone.
function GameStrip.Show(entry, back)
  if open() == nil then return end
  -- The window may have changed its shape since the strip was made: its camera takes the main camera's place again.
  matchMainRoot(root)
  onBack = back
  local title = label(GameStrip.TitlePath)
  if title ~= nil then title.text = Localization.Get(entry.label or entry.id) end
  -- A tool plays no round and fills the screen with its own controls from the top: it gets the back button alone,
  -- at the bottom left, and no bar, name or result.
  local tool = entry.tool == true
  for _, path in ipairs({ "Bar", GameStrip.TitlePath, GameStrip.ResultPath }) do
    local part = UITools.GetSceneObject(path, panel)
    if part ~= nil then part:SetActive(not tool) end
  end
  local backButton = panel.transform:Find(GameStrip.BackPath)
  local place = tool and GameStrip.ToolBackPlace or GameStrip.BackPlace
  if backButton ~= nil then backButton.localPosition = Vector3.New(place.x, place.y, 0) end
  if tool then
    GameStrip.Shown = ""
  else
    GameStrip.Result(GameStrip.WaitingKey)
  end
end

-- Sets the result text: the localization key's text formatted with the values. A text that does not take the
-- values is shown with them after it.
function GameStrip.Result(key, ...)
  local format = Localization.Get(key)
  local ok, text = pcall(string.format, format, ...)
  if not ok then
    local parts = { format }
    for _, v in ipairs({ ... }) do parts[#parts + 1] = tostring(v) end
    text = table.concat(parts, " ")
  end
  GameStrip.Shown = text
  local result = label(GameStrip.ResultPath)
  if result ~= nil and panel.activeSelf then
    result.text = text
    AppLogger.Log("Game strip: " .. text)
  end
end

function GameStrip.Hide()
  onBack = nil
  GameStrip.Shown = ""
  if panel ~= nil then
    local result = label(GameStrip.ResultPath)
    if result ~= nil then result.text = "" end
    panel:SetActive(false)
  end
end

LobbyGames.SetStrip(GameStrip)

return GameStrip
