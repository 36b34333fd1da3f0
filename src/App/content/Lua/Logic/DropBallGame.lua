-- The drop-ball board of the lobby: a 3D board of its own with three balls. It asks the round service for a
-- launch (an impulse per ball and the zones they end in), fires it and polls the board until the balls have come
-- to rest, then reads the zones they lie in.
local LobbyGames = require "LobbyGames"
local Rounds = require "Rounds"

local DropBallGame = {}

DropBallGame.Id = "dropball"
DropBallGame.ScenePath = "Games/DropBall/DropBallBoard.template"
DropBallGame.Balls = { "Balls/Ball1", "Balls/Ball2", "Balls/Ball3" }
-- The slider value of the launch: 10 world steps an engine physics step.
DropBallGame.Speed = 0.5
-- The zone borders of the board along x; z above 0 is the back row.
DropBallGame.Borders = { 2.93, 4.45 }

DropBallGame.Key = nil

local board, manager, waiting
local baseUpdate

local function zone(p)
  local column = 3
  if p.x < DropBallGame.Borders[1] then column = 1 elseif p.x < DropBallGame.Borders[2] then column = 2 end
  if p.z > 0 then return column end
  return column + 3
end

local function update()
  if waiting == nil or manager == nil or not DropBallShotManager.Exists then
    return
  end
  if manager:IsBallStopped() then
    local key = 0
    for _, path in ipairs(DropBallGame.Balls) do
      key = key * 10 + zone(board.transform:Find(path).localPosition)
    end
    DropBallGame.Key = key
    AppLogger.Log(("Drop ball: the balls rest in zones %d; the server named %d."):format(key, waiting))
    LobbyGames.ShowResult(DropBallGame.Id, "game.result.dropball", key)
    waiting = nil
  end
end

function DropBallGame.Open(lobbyPanel)
  if board ~= nil then return end
  board = QorVersionManager.LoadAndInstance(DropBallGame.ScenePath)
  if board == nil then
    AppLogger.Warning("Drop ball: the board could not be opened.")
    return
  end
  manager = DropBallShotManager.Instance
  DropBallGame.Key, waiting = nil, nil
  baseUpdate = Update
  Update = function(...)
    if baseUpdate then baseUpdate(...) end
    update()
  end
  AppLogger.Log("Drop ball: board opened, asking for a launch.")
  Rounds.Ask({ game = DropBallGame.Id }, function(answer)
    if answer.error ~= nil then
      AppLogger.Warning("Drop ball: no launch: " .. tostring(answer.error))
      return
    end
    if board == nil or not DropBallShotManager.Exists then
      return
    end
    local forces = {}
    for i, v in ipairs(answer.launch or {}) do
      forces[i] = Vector3.New(v[1], v[2], v[3])
    end
    manager:StartDataTest(forces, DropBallGame.Speed)
    waiting = answer.key
    AppLogger.Log(("Drop ball: launch fired for zones %d."):format(answer.key))
  end)
end

function DropBallGame.Close()
  if baseUpdate ~= nil then
    Update = baseUpdate
    baseUpdate = nil
  end
  waiting = nil
  if board ~= nil then
    GameObject.Destroy(board)
  end
  board, manager = nil, nil
end

LobbyGames.Register{
  id = DropBallGame.Id,
  label = "lobby.game.dropball",
  order = 26,
  open = DropBallGame.Open,
  close = DropBallGame.Close,
  strip = true,
}

return DropBallGame
