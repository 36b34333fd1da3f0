-- The plinko board of the lobby: opened as a panel under the main UI root, it asks the round service for shots
-- and launches each with the server's launch point, force, kick, signature and reward; every landing in a hole
-- comes back as the board's landing event with the ball, whose reward is shown.
local Events = require "Events"
local LobbyGames = require "LobbyGames"
local Rounds = require "Rounds"

local PlinkoGame = {}

PlinkoGame.Id = "plinko"
PlinkoGame.PanelPath = "Games/Plinko/PlinkoBoard"
PlinkoGame.PanelName = "PlinkoBoard"
-- The board's stored texts: its landing event, its launch points and its balls' item.
PlinkoGame.BallDownOverEvent = "PlinkoBallDownOver"
PlinkoGame.LaunchPaths = { "Launches/Launch1", "Launches/Launch2", "Launches/Launch3", "Launches/Launch4" }
PlinkoGame.ItemKind = "QorPlinkoBallItem"
PlinkoGame.ShotCount = 10

-- What happened in this game, for the tests and the status line: shots asked and launched, landings in order.
PlinkoGame.Launched = {}
PlinkoGame.Landings = {}

local panel

local function launch(board, shot)
  local path = PlinkoGame.LaunchPaths[(shot.point or 0) + 1]
  local from = path and panel.transform:Find(path)
  if from == nil then
    AppLogger.Warning("Plinko: the shot names no launch point of the board (" .. tostring(shot.point) .. ").")
    return
  end
  local ball = board:ShotPlinkoBallWithParam(from, shot.force, shot.dir, shot.strength, shot.signature, shot.reward)
  if ball == nil then
    AppLogger.Warning("Plinko: no ball left in the pool.")
    return
  end
  PlinkoGame.Launched[#PlinkoGame.Launched + 1] = { ball = ball.name, signature = shot.signature, reward = shot.reward }
end

local function on_landing(ball)
  local item = UITools.FindComponentByPath(ball.name, ball.transform.parent.gameObject, PlinkoGame.ItemKind)
  local reward = item and item:GetRewardNum() or 0
  local board = PlinkoBallManager.Instance
  PlinkoGame.Landings[#PlinkoGame.Landings + 1] = { ball = ball.name, reward = reward, left = board:GetCurGameBallNum() }
  AppLogger.Log(("Plinko: %s landed, reward %d."):format(ball.name, reward))
  local total = 0
  for _, landing in ipairs(PlinkoGame.Landings) do total = total + landing.reward end
  LobbyGames.ShowResult(PlinkoGame.Id, "game.result.plinko", #PlinkoGame.Landings, #PlinkoGame.Launched, reward, total)
end

function PlinkoGame.Open(lobbyPanel)
  PanelManager.getInstance():OpenPanel(PlinkoGame.PanelPath, PlinkoGame.PanelName, false)
  panel = PanelManager.getInstance():GetPanel(PlinkoGame.PanelPath)
  if panel == nil then
    AppLogger.Warning("Plinko: the board " .. PlinkoGame.PanelPath .. " is missing.")
    return
  end
  PlinkoGame.Launched = {}
  PlinkoGame.Landings = {}
  PlinkoBallManager.Instance:SetCurGameBallNum(PlinkoGame.ShotCount)
  Events.On(PlinkoGame.BallDownOverEvent, on_landing)
  AppLogger.Log("Plinko: board opened, asking for " .. PlinkoGame.ShotCount .. " shots.")
  -- The board this request is for: an answer that comes after it was closed finds another board or none.
  local asked_for = panel
  Rounds.Ask({ game = PlinkoGame.Id, count = PlinkoGame.ShotCount }, function(answer)
    if answer.error ~= nil then
      AppLogger.Warning("Plinko: no shots: " .. tostring(answer.error))
      return
    end
    if panel == nil or panel ~= asked_for or not PlinkoBallManager.Exists then
      AppLogger.Log("Plinko: shots for a board that was closed are dropped.")
      return
    end
    local board = PlinkoBallManager.Instance
    -- The board has been laid out under the UI root since it opened: its pegs and walls re-read their places.
    board:TriggerStaticObjPosUpdate()
    for _, shot in ipairs(answer.shots or {}) do
      launch(board, shot)
    end
    AppLogger.Log("Plinko: " .. #PlinkoGame.Launched .. " balls launched.")
  end)
end

function PlinkoGame.Close()
  Events.Off(PlinkoGame.BallDownOverEvent)
  PanelManager.getInstance():Destroy(PlinkoGame.PanelPath)
  panel = nil
end

LobbyGames.Register{
  id = PlinkoGame.Id,
  label = "lobby.game.plinko",
  order = 10,
  open = PlinkoGame.Open,
  close = PlinkoGame.Close,
  strip = true,
}

return PlinkoGame
