-- The colour cube room of the lobby: it opens the colour cube table, asks the background generator for recorded
-- rolls, and plays each round by replaying one with the colours the game server drew for it.
local Events = require "Events"
local LobbyGames = require "LobbyGames"
local Rounds = require "Rounds"
local ColorTable = require "ColorTable"

local ColorCubeGame = {}

ColorCubeGame.ScenePath = "Games/ColorCube/ColorCubeScene.template"
ColorCubeGame.CubeCount = 6
-- The room stands apart from the lobby's own scene objects, which its camera would see at the origin.
ColorCubeGame.RoomPosition = { x = 0, y = -500, z = 0 }
-- The generator's event id of a finished recording, and the replay's hit-sound event.
ColorCubeGame.DataEvent = "ColorCubeDataGenerated"
ColorCubeGame.HitEvent = "OnWexCollisionEnter"
-- Rounds played after opening; recordings asked for beyond them stay ready for the next.
ColorCubeGame.RoundsToPlay = 1
ColorCubeGame.SpareRecordings = 1
-- The cubes in result order.
ColorCubeGame.Cubes = ColorTable.Cubes

local room, scene, camera
local recordings = {}
local playing, roundsPlayed, hits = false, 0, 0
local roundColors = {}
local baseUpdate

local function quat(q)
  return ("%.5f,%.5f,%.5f,%.5f"):format(q.x, q.y, q.z, q.w)
end

-- One line per cube after a round: what the server asked for, the face on top and the rotations that put a colour
-- there, and where the top face shows on the screen.
local function report()
  for i, path in ipairs(ColorCubeGame.Cubes) do
    local cube = room.transform:Find(path)
    local component = cube.gameObject:GetComponent("QorColorGameCube")
    local model = cube:Find("Model")
    local top = cube.position + Vector3.New(0, 0.5, 0)
    local screen = camera:WorldToScreenPoint(top)
    AppLogger.Log(("Colour cube: cube %d colour %s face %d body %s model %s screen %.1f,%.1f"):format(
      i, tostring(roundColors[i]), component:GetTopFaceNumber(), quat(cube.localRotation), quat(model.localRotation), screen.x, screen.y))
  end
end

local function tryRound()
  if playing or scene == nil or roundsPlayed >= ColorCubeGame.RoundsToPlay or #recordings == 0 then return end
  playing = true
  Rounds.Ask({ game = "colorcube", layout = ColorCubeGame.CubeCount }, function(answer)
    if scene == nil then return end
    if answer.error ~= nil or type(answer.colors) ~= "table" then
      AppLogger.Warning("Colour cube: no round from the server: " .. tostring(answer.error))
      playing = false
      return
    end
    roundColors = answer.colors
    local recording = table.remove(recordings, 1)
    AppLogger.Log("Colour cube: round " .. (roundsPlayed + 1) .. " with " .. table.concat(roundColors, ","))
    scene:DoRestar(recording, table.concat(roundColors, ","))
  end)
end

local function update()
  if playing and scene ~= nil and scene:isGameStop() then
    playing = false
    roundsPlayed = roundsPlayed + 1
    AppLogger.Log(("Colour cube: round %d ended after %d hit sound(s)."):format(roundsPlayed, hits))
    report()
    LobbyGames.ShowResult("colorcube", "game.result.colorcube", roundsPlayed, table.concat(roundColors, ", "))
    tryRound()
  end
end

function ColorCubeGame.Open(lobbyPanel)
  if room ~= nil then return end
  room = QorVersionManager.LoadAndInstance(ColorCubeGame.ScenePath)
  if room == nil then
    AppLogger.Warning("Colour cube: the table could not be opened.")
    return
  end
  room.transform.position = Vector3.New(ColorCubeGame.RoomPosition.x, ColorCubeGame.RoomPosition.y, ColorCubeGame.RoomPosition.z)
  scene = room:GetComponent("QorColorGameScene")
  camera = room.transform:Find("RoomOnly/Camera").gameObject:GetComponent("Camera")
  scene:InitScene(ColorCubeGame.CubeCount)
  scene:SetIsGameRoom(true, ColorCubeGame.CubeCount)
  ColorTable.CastShadows(room, camera)
  recordings, playing, roundsPlayed, hits = {}, false, 0, 0
  Events.On(ColorCubeGame.DataEvent, function(recording)
    recordings[#recordings + 1] = recording
    AppLogger.Log("Colour cube: a recording is ready (" .. #recordings .. " waiting).")
    tryRound()
  end)
  Events.On(ColorCubeGame.HitEvent, function() hits = hits + 1 end)
  -- The room polls its table every frame while it is open.
  baseUpdate = Update
  Update = function(...)
    if baseUpdate then baseUpdate(...) end
    update()
  end
  QorColorGameDataGenerater.GetData(ColorCubeGame.RoundsToPlay + ColorCubeGame.SpareRecordings, ColorCubeGame.CubeCount)
  AppLogger.Log("Colour cube: the table is open.")
end

function ColorCubeGame.Close()
  if room == nil then return end
  Events.Off(ColorCubeGame.DataEvent)
  Events.Off(ColorCubeGame.HitEvent)
  Update = baseUpdate
  GameObject.Destroy(room)
  room, scene, camera, playing = nil, nil, nil, false
end

LobbyGames.Register {
  id = "colorcube",
  label = "lobby.game.colorcube",
  order = 40,
  open = ColorCubeGame.Open,
  close = ColorCubeGame.Close,
  strip = true,
}

return ColorCubeGame
