-- The ball boards' shot tools, offered in debug runs as lobby entries: the plinko test scene (sweeps, the
-- automatic run and the check of a table), the pinko test scene (sweeps, the sequence and the manual shot window)
-- and the lucky plinko launch test tool. Each opens beside the lobby under the main UI root with its board; the
-- first two are then driven by their debug view's buttons, the lucky tool by this script: it starts a batch over
-- a text of launch pairs (a force and a centre kick, six numbers each) and reports when it has ended.
local LobbyGames = require "LobbyGames"

local ShotToolsGame = {}

ShotToolsGame.Tools = {
  plinkotool = { scene = "plinko", label = "lobby.game.plinkotool", order = 82 },
  pinkotool = { scene = "pinko", label = "lobby.game.pinkotool", order = 83 },
  luckytool = { scene = "lucky", label = "lobby.game.luckytool", order = 84 },
}

-- The lucky batch the lobby starts: pairs of the shipped round table, one a line.
ShotToolsGame.LuckyPairs = "-0.4,-0.5,0,-3,0,0\n0,-1,0,1,0,0\n0.4,-2,0,3,0,0"
-- The speed slider of the batch: 40 world steps an engine physics step.
ShotToolsGame.LuckySpeed = 1

ShotToolsGame.BatchEnded = false

local open = {}
local baseUpdate
local batchRunning = false
-- Frames to wait before the batch starts: the tool reads its launch file when it starts, which would replace the pairs.
local startIn = nil

local function update()
  if open.luckytool == nil then
    return
  end
  if startIn ~= nil then
    startIn = startIn - 1
    if startIn <= 0 then
      startIn = nil
      ShotToolsGame.BatchEnded = false
      LuckyPlinkoBallTestManager.Instance:StartDataTest(ShotToolsGame.LuckyPairs, ShotToolsGame.LuckySpeed)
      batchRunning = true
      AppLogger.Log("Shot tools: the lucky batch started.")
    end
    return
  end
  if not batchRunning then
    return
  end
  if not LuckyPlinkoBallTestManager.Instance.isRunning then
    batchRunning = false
    ShotToolsGame.BatchEnded = true
    AppLogger.Log("Shot tools: the lucky batch ended.")
  end
end

local function start_lucky_batch()
  ShotToolsGame.BatchEnded = false
  startIn = 2
  baseUpdate = Update
  Update = function(...)
    if baseUpdate then baseUpdate(...) end
    update()
  end
end

function ShotToolsGame.Open(id, lobbyPanel)
  if open[id] ~= nil then return end
  local tool = ShotToolsGame.Tools[id]
  local scene = ShotToolScenes.Open(tool.scene, lobbyPanel.transform.parent)
  if scene == nil then
    AppLogger.Warning("Shot tools: the " .. tool.scene .. " tool scene could not be opened.")
    return
  end
  open[id] = scene
  AppLogger.Log("Shot tools: the " .. tool.scene .. " tool scene opened.")
  if id == "luckytool" then
    start_lucky_batch()
  end
end

function ShotToolsGame.Close(id)
  if id == "luckytool" and baseUpdate ~= nil then
    Update = baseUpdate
    baseUpdate = nil
    batchRunning, startIn = false, nil
  end
  if open[id] ~= nil then
    GameObject.Destroy(open[id])
    open[id] = nil
    AppLogger.Log("Shot tools: the " .. ShotToolsGame.Tools[id].scene .. " tool scene closed.")
  end
end

if DebugSettings.DebugMode then
  for _, id in ipairs({ "plinkotool", "pinkotool", "luckytool" }) do
    local tool = ShotToolsGame.Tools[id]
    LobbyGames.Register {
      id = id,
      label = tool.label,
      order = tool.order,
      open = function(lobbyPanel) ShotToolsGame.Open(id, lobbyPanel) end,
      close = function() ShotToolsGame.Close(id) end,
      strip = true,
      tool = true,
    }
  end
end

return ShotToolsGame
