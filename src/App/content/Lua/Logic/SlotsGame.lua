-- The slot machine of the lobby: three reels that spin through the strips the game server sends and stop on its
-- results; each reel's stop and the end of the spin come back through the event bridge.
local Events = require "Events"
local LobbyGames = require "LobbyGames"
local Rounds = require "Rounds"

local SlotsGame = {}

SlotsGame.TemplatePath = "Assets/UI/SlotMachine.template"
SlotsGame.Reels = { "Window/Reel0", "Window/Reel1", "Window/Reel2" }
-- Seconds the reels spin before the first is told to stop, and between the stops of two reels.
SlotsGame.SpinTime = 1.0
SlotsGame.StopGap = 0.3
-- The round is asked for once the machine has been open this long (the game server's connection comes up meanwhile).
SlotsGame.AskAfter = 1.0

local machine, controller
local reels = {}
local results
local spinning, clock, stopsSent, stopped = false, 0, 0, 0
local opened, asked = 0, false
local baseUpdate

local function bind(path, kind, handler)
  local id = UITools.AddEvtArg(machine, path, path, kind)
  if id ~= 0 then Events.On(id, handler) end
end

local function spin(answer)
  if answer.error ~= nil or type(answer.strips) ~= "table" then
    AppLogger.Warning("Slots: no round from the server: " .. tostring(answer.error))
    return
  end
  results = answer.results
  for i, reel in ipairs(reels) do
    reel:InitData(answer.strips[i], i - 1)
    controller:StartReelSpin(reel)
  end
  spinning, clock, stopsSent, stopped = true, 0, 0, 0
  AppLogger.Log("Slots: spinning to " .. table.concat(results[1], ",") .. " | " .. table.concat(results[2], ",") .. " | " .. table.concat(results[3], ","))
end

local function update(deltaTime)
  opened = opened + deltaTime
  if not asked and opened >= SlotsGame.AskAfter then
    asked = true
    Rounds.Ask({ game = "slots", reels = #reels, rows = 3 }, spin)
  end
  if not spinning then return end
  clock = clock + deltaTime
  while stopsSent < #reels and clock >= SlotsGame.SpinTime + stopsSent * SlotsGame.StopGap do
    stopsSent = stopsSent + 1
    controller:StopReelSpin(reels[stopsSent], results[stopsSent])
  end
end

local function report()
  for i, path in ipairs(SlotsGame.Reels) do
    local reel = machine.transform:Find(path)
    local names = {}
    for row = 1, 3 do
      for k = 0, reel.childCount - 1 do
        local cell = reel:GetChild(k).gameObject:GetComponent("QorSlotsCell")
        if cell ~= nil and cell.row == row and reel:GetChild(k).gameObject.activeSelf then names[row] = cell.symbolName end
      end
    end
    AppLogger.Log(("Slots: reel %d shows %s"):format(i, table.concat(names, ",")))
  end
end

function SlotsGame.Open(lobbyPanel)
  if machine ~= nil then return end
  -- Beside the lobby under the main root: the lobby hides while a game is open.
  local parent = lobbyPanel and lobbyPanel.transform.parent or nil
  machine = parent and QorVersionManager.LoadAndInstance(SlotsGame.TemplatePath, parent) or QorVersionManager.LoadAndInstance(SlotsGame.TemplatePath)
  if machine == nil then
    AppLogger.Warning("Slots: the machine could not be opened.")
    return
  end
  controller = machine:GetComponent("QorSlotsController")
  reels = {}
  for i, path in ipairs(SlotsGame.Reels) do
    reels[i] = machine.transform:Find(path).gameObject:GetComponent("QorSlotsReel")
    bind(path, UIEventKinds.ReelStopped, function()
      stopped = stopped + 1
      AppLogger.Log("Slots: reel " .. i .. " stopped.")
    end)
  end
  bind("", UIEventKinds.SlotsSpinEnd, function()
    spinning = false
    AppLogger.Log("Slots: the spin ended after " .. stopped .. " reel stop(s).")
    report()
  end)
  baseUpdate = Update
  Update = function(deltaTime, ...)
    if baseUpdate then baseUpdate(deltaTime, ...) end
    update(deltaTime)
  end
  opened, asked = 0, false
  AppLogger.Log("Slots: the machine is open.")
end

function SlotsGame.Close()
  if machine == nil then return end
  Update = baseUpdate
  GameObject.Destroy(machine)
  machine, controller, reels, spinning = nil, nil, {}, false
end

LobbyGames.Register {
  id = "slots",
  label = "lobby.game.slots",
  order = 50,
  open = SlotsGame.Open,
  close = SlotsGame.Close,
}

return SlotsGame
