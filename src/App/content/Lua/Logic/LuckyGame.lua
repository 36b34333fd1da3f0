-- The lucky plinko board of the lobby: opened as a panel under the main UI root, it asks the round service for
-- shots (a launch force, a centre kick and the result node the shot ends in) and plays them one after another,
-- polling the board until the ball has landed.
local LobbyGames = require "LobbyGames"
local Rounds = require "Rounds"

local LuckyGame = {}

LuckyGame.Id = "lucky"
LuckyGame.PanelPath = "Games/LuckyPlinko/LuckyPlinkoBoard"
LuckyGame.PanelName = "LuckyPlinkoBoard"
LuckyGame.ShotCount = 3

LuckyGame.Played = 0

local panel, shots, current
local baseUpdate

local function vector(v)
  return Vector3.New(v[1], v[2], v[3])
end

local function shoot_next()
  current = nil
  if shots == nil or LuckyGame.Played >= #shots or not LuckyPlinkoBallManager.Exists then
    if shots ~= nil then
      AppLogger.Log(("Lucky: %d shots played."):format(LuckyGame.Played))
    end
    shots = nil
    return
  end
  current = shots[LuckyGame.Played + 1]
  LuckyPlinkoBallManager.Instance:ShotBall({ vector(current.force), vector(current.kick) })
  AppLogger.Log(("Lucky: shot %d of %d, for result %d."):format(LuckyGame.Played + 1, #shots, current.result))
end

local function update()
  if current == nil or not LuckyPlinkoBallManager.Exists then
    return
  end
  if LuckyPlinkoBallManager.Instance:IsGameOver() then
    LuckyGame.Played = LuckyGame.Played + 1
    AppLogger.Log(("Lucky: shot %d landed."):format(LuckyGame.Played))
    LobbyGames.ShowResult(LuckyGame.Id, "game.result.lucky", LuckyGame.Played, #shots, current.result)
    shoot_next()
  end
end

function LuckyGame.Open(lobbyPanel)
  PanelManager.getInstance():OpenPanel(LuckyGame.PanelPath, LuckyGame.PanelName, false)
  panel = PanelManager.getInstance():GetPanel(LuckyGame.PanelPath)
  if panel == nil then
    AppLogger.Warning("Lucky: the board " .. LuckyGame.PanelPath .. " is missing.")
    return
  end
  LuckyGame.Played = 0
  shots, current = nil, nil
  baseUpdate = Update
  Update = function(...)
    if baseUpdate then baseUpdate(...) end
    update()
  end
  AppLogger.Log("Lucky: board opened, asking for " .. LuckyGame.ShotCount .. " shots.")
  Rounds.Ask({ game = LuckyGame.Id, count = LuckyGame.ShotCount }, function(answer)
    if answer.error ~= nil then
      AppLogger.Warning("Lucky: no shots: " .. tostring(answer.error))
      return
    end
    if panel == nil then
      return
    end
    shots = answer.shots or {}
    shoot_next()
  end)
end

function LuckyGame.Close()
  if baseUpdate ~= nil then
    Update = baseUpdate
    baseUpdate = nil
  end
  shots, current = nil, nil
  PanelManager.getInstance():Destroy(LuckyGame.PanelPath)
  panel = nil
end

LobbyGames.Register{
  id = LuckyGame.Id,
  label = "lobby.game.lucky",
  order = 25,
  open = LuckyGame.Open,
  close = LuckyGame.Close,
  strip = true,
}

return LuckyGame
