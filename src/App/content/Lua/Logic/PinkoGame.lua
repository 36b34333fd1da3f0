-- The pinko board of the lobby: opened as a panel under the main UI root, it asks the round service for shots
-- and launches each; every landing comes back as the board's landing event with its result record, which the
-- script counts and shows with the reward the shot was given.
local Events = require "Events"
local LobbyGames = require "LobbyGames"
local Rounds = require "Rounds"

local PinkoGame = {}

PinkoGame.Id = "pinko"
PinkoGame.PanelPath = "Games/Pinko/PinkoBoard"
PinkoGame.PanelName = "PinkoBoard"
-- The board's stored texts: its landing event (the plinko board's id) and its launch points.
PinkoGame.BallDownOverEvent = "PlinkoBallDownOver"
PinkoGame.LaunchPaths = { "Launches/Launch1", "Launches/Launch2", "Launches/Launch3", "Launches/Launch4", "Launches/Launch5" }
PinkoGame.ShotCount = 10

PinkoGame.Rewards = {}
PinkoGame.Landings = 0

local panel

local function on_landing(result)
  PinkoGame.Landings = PinkoGame.Landings + 1
  AppLogger.Log(("Pinko: landing %d of %d."):format(PinkoGame.Landings, #PinkoGame.Rewards))
  -- The rewards of the balls landed so far, in the order they were launched.
  local total = 0
  for i = 1, math.min(PinkoGame.Landings, #PinkoGame.Rewards) do total = total + PinkoGame.Rewards[i] end
  LobbyGames.ShowResult(PinkoGame.Id, "game.result.pinko", PinkoGame.Landings, #PinkoGame.Rewards, total)
end

function PinkoGame.Open(lobbyPanel)
  PanelManager.getInstance():OpenPanel(PinkoGame.PanelPath, PinkoGame.PanelName, false)
  panel = PanelManager.getInstance():GetPanel(PinkoGame.PanelPath)
  if panel == nil then
    AppLogger.Warning("Pinko: the board " .. PinkoGame.PanelPath .. " is missing.")
    return
  end
  PinkoGame.Rewards = {}
  PinkoGame.Landings = 0
  PinkoBallManager.Instance:SetCurGameBallNum(PinkoGame.ShotCount)
  Events.On(PinkoGame.BallDownOverEvent, on_landing)
  AppLogger.Log("Pinko: board opened, asking for " .. PinkoGame.ShotCount .. " shots.")
  -- The board this request is for: an answer that comes after it was closed finds another board or none.
  local asked_for = panel
  Rounds.Ask({ game = PinkoGame.Id, count = PinkoGame.ShotCount }, function(answer)
    if answer.error ~= nil then
      AppLogger.Warning("Pinko: no shots: " .. tostring(answer.error))
      return
    end
    if panel == nil or panel ~= asked_for or not PinkoBallManager.Exists then
      AppLogger.Log("Pinko: shots for a board that was closed are dropped.")
      return
    end
    local board = PinkoBallManager.Instance
    -- The board has been laid out since it opened; this also releases shooting after its entry effect.
    board:TriggerStaticObjPosUpdate()
    local total = 0
    for _, shot in ipairs(answer.shots or {}) do
      local path = PinkoGame.LaunchPaths[(shot.point or 0) + 1]
      local from = path and panel.transform:Find(path)
      if from ~= nil then
        board:ShotPinkoBallWithParam(from, shot.force, shot.dir, shot.strength, shot.signature, shot.reward)
        PinkoGame.Rewards[#PinkoGame.Rewards + 1] = shot.reward
        total = total + shot.reward
      end
    end
    AppLogger.Log(("Pinko: %d balls launched for %d in rewards."):format(#PinkoGame.Rewards, total))
  end)
end

function PinkoGame.Close()
  Events.Off(PinkoGame.BallDownOverEvent)
  PanelManager.getInstance():Destroy(PinkoGame.PanelPath)
  panel = nil
end

LobbyGames.Register{
  id = PinkoGame.Id,
  label = "lobby.game.pinko",
  order = 20,
  open = PinkoGame.Open,
  close = PinkoGame.Close,
  strip = true,
}

return PinkoGame
