-- The game cameras of the lobby: one 3D camera that moves between the colour cube table and the drop-ball board,
-- which stand about 500 units apart in one scene, every few seconds.
local LobbyGames = require "LobbyGames"
local GameStrip = require "GameStrip"
local ColorTable = require "ColorTable"

local CamerasGame = {}

CamerasGame.ScenePath = "Games/Cameras/GameCameras.template"
CamerasGame.TablePath = "Games/ColorCube/ColorCubeScene.template"
CamerasGame.TablePosition = { x = 3, y = 0, z = -11 }
CamerasGame.SwitchEvery = 2.0

local scene, colorTable, controller, camera
local clock, atBoard, switches = 0, false, 0
local baseUpdate

local function where()
  local p = camera.position
  return ("%.2f,%.2f,%.2f"):format(p.x, p.y, p.z)
end

local function update(deltaTime)
  clock = clock + deltaTime
  if clock < CamerasGame.SwitchEvery then return end
  clock = 0
  atBoard = not atBoard
  switches = switches + 1
  if atBoard then
    controller:SetToDropBallScene()
    AppLogger.Log("Cameras: switch " .. switches .. " to the drop-ball board at " .. where())
    LobbyGames.ShowResult("cameras", "game.result.cameras.board", switches)
  else
    controller:SetToColorGameScene()
    AppLogger.Log("Cameras: switch " .. switches .. " to the colour table at " .. where())
    LobbyGames.ShowResult("cameras", "game.result.cameras.table", switches)
  end
end

function CamerasGame.Open(lobbyPanel)
  if scene ~= nil then return end
  scene = QorVersionManager.LoadAndInstance(CamerasGame.ScenePath)
  colorTable = QorVersionManager.LoadAndInstance(CamerasGame.TablePath)
  if scene == nil or colorTable == nil then
    AppLogger.Warning("Cameras: the scene could not be opened.")
    return
  end
  local p = CamerasGame.TablePosition
  colorTable.transform.position = Vector3.New(p.x, p.y, p.z)
  -- The table's own camera stays off: the game camera shows it.
  colorTable.transform:Find("RoomOnly/Camera").gameObject:SetActive(false)
  local colorScene = colorTable:GetComponent("QorColorGameScene")
  colorScene:InitScene(6)
  colorScene:SetIsGameRoom(true, 6)
  camera = scene.transform:Find("Camera")
  controller = camera.gameObject:GetComponent("ThreeDCameraController")
  -- The view stays below the games' strip, so the board's top row shows; the aspect follows the smaller view.
  local view = camera.gameObject:GetComponent("Camera")
  view.rect = Rect.New(0, 0, 1, 1 - GameStrip.HeightShare)
  -- The table's cubes cast their shadows as in the colour cube room, seen through the game camera.
  AppLogger.Log(("Cameras: %d cubes cast their shadows on the table."):format(ColorTable.CastShadows(colorTable, view)))
  clock, atBoard, switches = 0, false, 0
  baseUpdate = Update
  Update = function(deltaTime, ...)
    if baseUpdate then baseUpdate(deltaTime, ...) end
    update(deltaTime)
  end
  AppLogger.Log("Cameras: the scene is open.")
end

function CamerasGame.Close()
  if scene == nil then return end
  Update = baseUpdate
  GameObject.Destroy(scene)
  GameObject.Destroy(colorTable)
  scene, colorTable, controller, camera = nil, nil, nil, nil
end

LobbyGames.Register {
  id = "cameras",
  label = "lobby.game.cameras",
  order = 70,
  open = CamerasGame.Open,
  close = CamerasGame.Close,
  strip = true,
}

return CamerasGame
