-- The cockfight of the lobby: it opens the fight scene, asks the game server for a fight (two fighters, a seed,
-- their hit points and the hits), replays it and reports the end through the scene's battle-end callback.
local LobbyGames = require "LobbyGames"
local Rounds = require "Rounds"

local CockfightGame = {}

CockfightGame.ScenePath = "Games/Cockfight/CockfightScene.template"
-- The ring stands apart from the lobby's own scene objects and out of the UI camera's reach.
CockfightGame.ScenePosition = { x = 0, y = 0, z = 100 }
-- The fight is asked for once the scene has been open this long (the game server's connection comes up meanwhile).
CockfightGame.AskAfter = 1.0
-- Seconds of the entrance before the battle starts.
CockfightGame.EnterTime = 3.0
-- Seconds after the end at which the fighters' final states are reported.
CockfightGame.ReportAfter = 2.0
-- A fight of the server's table by its number, or nil for the server's choice.
CockfightGame.Fight = nil
-- Effects are heard while the scene shows.
CockfightGame.Sound = true

local room, scene
local baseUpdate
local opened, asked, clock, starting, ends, endedAt, reported = 0, false, 0, false, 0, nil, false

local function fighterLine(index)
  local cock = scene:GetCock(index)
  if cock == nil then return ("fighter %d is gone"):format(index) end
  return ("fighter %d (id %d) has %d hp in state %d"):format(index, cock.CockId, cock.Hp, cock.StateId)
end

-- The scene's battle-end callback, bound to this module; the scene may call it twice when the knock-out is also
-- the last hit of the last round.
function CockfightGame:OnBattleEnd()
  ends = ends + 1
  if ends > 1 then
    AppLogger.Log("Cockfight: the battle end came again.")
    return
  end
  endedAt = clock
  AppLogger.Log(("Cockfight: the battle ended at %.2f s: %s; %s."):format(clock, fighterLine(0), fighterLine(1)))
  -- The fighter left with more hit points won; the first fighter is fighter 1 on the screen.
  local first, second = scene:GetCock(0), scene:GetCock(1)
  local a, b = first and first.Hp or 0, second and second.Hp or 0
  if a == b then
    LobbyGames.ShowResult("cockfight", "game.result.cockfight.draw")
  else
    LobbyGames.ShowResult("cockfight", "game.result.cockfight", a > b and 1 or 2, math.max(a, b))
  end
end

local function start(answer)
  if scene == nil then return end
  if answer.error ~= nil or type(answer.fight) ~= "table" then
    AppLogger.Warning("Cockfight: no fight from the server: " .. tostring(answer.error))
    return
  end
  local ok, err = pcall(function()
    scene:ResetGame(answer.ids[1], answer.ids[2], answer.seed)
    scene:InitCockData(0, answer.hp[1], 1, 2, 2)
    scene:InitCockData(1, answer.hp[2], 1, 2, 2)
    scene:Show(true)
    scene:PlayBattleEnterAnim()
    local last = scene:InitAttackList(answer.fight)
    AppLogger.Log(("Cockfight: fighters %d and %d, seed %d, result %d, %d hit(s), last round at %.2f s."):format(
      answer.ids[1], answer.ids[2], answer.seed, answer.fight.result, #answer.fight.hits, last))
  end)
  if not ok then
    AppLogger.Warning("Cockfight: the fight could not be set up: " .. tostring(err))
    return
  end
  starting, clock = true, 0
end

local function update(deltaTime)
  opened = opened + deltaTime
  if not asked and opened >= CockfightGame.AskAfter then
    asked = true
    Rounds.Ask({ game = "cockfight", fight = CockfightGame.Fight }, start)
  end
  if scene == nil then return end
  clock = clock + deltaTime
  if starting and clock >= CockfightGame.EnterTime then
    starting, clock = false, 0
    scene:StartBattle(0, 1)
    AppLogger.Log("Cockfight: the battle starts.")
  end
  if endedAt ~= nil and not reported and clock >= endedAt + CockfightGame.ReportAfter then
    reported = true
    AppLogger.Log(("Cockfight: after the fight %s; %s."):format(fighterLine(0), fighterLine(1)))
  end
end

function CockfightGame.Open(lobbyPanel)
  if room ~= nil then return end
  room = QorVersionManager.LoadAndInstance(CockfightGame.ScenePath)
  if room == nil then
    AppLogger.Warning("Cockfight: the scene could not be opened.")
    return
  end
  room.transform.position = Vector3.New(CockfightGame.ScenePosition.x, CockfightGame.ScenePosition.y, CockfightGame.ScenePosition.z)
  scene = room:GetComponent("SaBongControl")
  scene.isMute = CockfightGame.Sound
  scene.OnBattbleEnd = SaBongControl.BattleEnd(CockfightGame.OnBattleEnd, CockfightGame)
  opened, asked, clock, starting, ends, endedAt, reported = 0, false, 0, false, 0, nil, false
  baseUpdate = Update
  Update = function(deltaTime, ...)
    if baseUpdate then baseUpdate(deltaTime, ...) end
    update(deltaTime)
  end
  AppLogger.Log("Cockfight: the scene is open.")
end

function CockfightGame.Close()
  if room == nil then return end
  Update = baseUpdate
  scene:Exit()
  GameObject.Destroy(room)
  room, scene = nil, nil
end

LobbyGames.Register {
  id = "cockfight",
  label = "lobby.game.cockfight",
  order = 80,
  open = CockfightGame.Open,
  close = CockfightGame.Close,
  strip = true,
}

return CockfightGame
