-- The prize wheel of the lobby: the game server draws a segment; the script turns the wheel up to speed along its
-- speed curve and down onto that segment along its damping curve, while the pointer flicks on the pegs.
local LobbyGames = require "LobbyGames"
local Rounds = require "Rounds"

local WheelGame = {}

WheelGame.TemplatePath = "Games/Wheel/PrizeWheel.template"
WheelGame.Segments = 8
WheelGame.Turns = 2
WheelGame.SpinUpTime = 1.0
WheelGame.SlowDownTime = 2.0
-- Degrees a second at full speed.
WheelGame.TopSpeed = 360
WheelGame.AskAfter = 1.0

local view, wheel, pointer, speed
local opened, asked = 0, false
local phase, clock, angle, target, segment = "idle", 0, 0, 0, 0
local slowFrom = 0
local swings, swung = 0, false
local baseUpdate

local function turn(deg)
  wheel.localEulerAngles = Vector3.New(0, 0, -deg)
end

local function update(deltaTime)
  opened = opened + deltaTime
  if not asked and opened >= WheelGame.AskAfter then
    asked = true
    Rounds.Ask({ game = "wheel", segments = WheelGame.Segments }, function(answer)
      if answer.error ~= nil or answer.segment == nil then
        AppLogger.Warning("Wheel: no round from the server: " .. tostring(answer.error))
        return
      end
      segment = answer.segment
      target = WheelGame.Turns * 360 + segment * (360 / WheelGame.Segments)
      phase, clock, angle = "up", 0, 0
      AppLogger.Log("Wheel: turning to segment " .. segment .. ".")
    end)
  end
  -- The pointer is off its rest while a peg drags it or it springs back.
  local z = pointer.localEulerAngles.z
  local off = z > 0.5 and z < 359.5
  if off and not swung then swings = swings + 1 end
  swung = off
  if phase == "up" then
    clock = clock + deltaTime
    angle = angle + WheelGame.TopSpeed * speed:GetSpeedCurveFactor(clock / WheelGame.SpinUpTime) * deltaTime
    if clock >= WheelGame.SpinUpTime then phase, clock, slowFrom = "down", 0, angle end
    turn(angle)
  elseif phase == "down" then
    clock = clock + deltaTime
    local t = math.min(clock / WheelGame.SlowDownTime, 1)
    angle = slowFrom + (target - slowFrom) * speed:GetDampingCurveFactor(t)
    turn(angle)
    if t >= 1 then
      phase = "done"
      local z = wheel.localEulerAngles.z
      local shown = math.floor(((360 - z) % 360) / (360 / WheelGame.Segments) + 0.5) % WheelGame.Segments
      AppLogger.Log(("Wheel: stopped on segment %d (asked %d); the pointer swung %d time(s)."):format(shown, segment, swings))
      LobbyGames.ShowResult("wheel", "game.result.wheel", shown)
    end
  end
end

function WheelGame.Open(lobbyPanel)
  if view ~= nil then return end
  -- Beside the lobby under the main root: the lobby hides while a game is open.
  local parent = lobbyPanel and lobbyPanel.transform.parent or nil
  view = parent and QorVersionManager.LoadAndInstance(WheelGame.TemplatePath, parent) or QorVersionManager.LoadAndInstance(WheelGame.TemplatePath)
  if view == nil then
    AppLogger.Warning("Wheel: the wheel could not be opened.")
    return
  end
  wheel = view.transform:Find("Wheel")
  pointer = view.transform:Find("Pointer")
  speed = wheel.gameObject:GetComponent("WheelSpeed")
  opened, asked, phase, swings, swung = 0, false, "idle", 0, false
  baseUpdate = Update
  Update = function(deltaTime, ...)
    if baseUpdate then baseUpdate(deltaTime, ...) end
    update(deltaTime)
  end
  AppLogger.Log("Wheel: the wheel is open.")
end

function WheelGame.Close()
  if view == nil then return end
  Update = baseUpdate
  GameObject.Destroy(view)
  view, wheel, pointer, speed = nil, nil, nil, nil
end

LobbyGames.Register {
  id = "wheel",
  label = "lobby.game.wheel",
  order = 60,
  open = WheelGame.Open,
  close = WheelGame.Close,
  strip = true,
}

return WheelGame
