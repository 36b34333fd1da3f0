-- The billiards table of the lobby: opened as a panel under the main UI root, it asks the round service for a
-- table layout, lays the balls out and opens their physics when the player starts to drag. Dragging back from
-- the cue ball aims (the aiming line ends at the first ball in the way or at the cushion), letting go shoots
-- with a force that grows with the drag. The table's three events come back: the first ball hit, every pocketed
-- ball and, when everything rests, the shot's result.
local cjson = require "cjson.safe"
local Events = require "Events"
local LobbyGames = require "LobbyGames"
local Rounds = require "Rounds"

local BilliardsGame = {}

BilliardsGame.Id = "billiards"
BilliardsGame.PanelPath = "Games/Billiards/BilliardTable"
BilliardsGame.PanelName = "BilliardTable"
-- The table's stored texts: its events, the objects the script reaches and the table's limits.
BilliardsGame.MoveFinishEvent = "BilliardBallMoveFinish"
BilliardsGame.BallGoalEvent = "BilliardBallGoal"
BilliardsGame.FirstHitEvent = "BilliardFirstColliderBall"
BilliardsGame.ClothPath = "Cloth"
BilliardsGame.BallsPath = "Balls"
BilliardsGame.CuePath = "Balls/CueBall"
BilliardsGame.AimPath = "Aim"
BilliardsGame.BallName = "Ball"
-- The cloth's half sizes less a ball's radius: where a ball's centre can go.
BilliardsGame.Limits = { minX = -388, maxX = 388, minY = -188, maxY = 188 }
-- Force per pixel of drag, and the most a shot takes.
BilliardsGame.ForcePerPixel = 0.01
BilliardsGame.MaxForce = 3

-- What happened in this game, for the tests and the status line.
BilliardsGame.Layout = nil
BilliardsGame.Shots = {}
BilliardsGame.FirstHits = {}
BilliardsGame.Goals = {}
BilliardsGame.Results = {}

local panel
local balls = {}
local opened = false
local drag = { x = 0, y = 0 }
local aim

local function table_manager()
  return QorBilliardManager.Instance
end

local function cue_ball()
  return panel and UITools.FindComponentByPath(BilliardsGame.CuePath, panel, "QorBilliardMainBall")
end

local function bind(path, kind, handler)
  local id = UITools.AddEvtArg(panel, path, path, kind)
  if id ~= 0 then
    Events.On(id, handler)
  end
  return id
end

-- The aim from the cue ball along the direction: the first ball in the way, or the cushion point.
local function find_aim(manager, cue, dx, dy)
  local from = cue.transform.localPosition
  local toward = Vector3.New(from.x + dx, from.y + dy, 0)
  local direction = manager:GetLineDirection(from, toward)
  local miss = manager:GetCantIntersectionV2()
  local best, bestDistance, bestBall
  for _, ball in pairs(balls) do
    if ball.inUser then
      local centre = ball.transform.localPosition
      local reach = cue:GetRadius() + ball:GetRadius()
      local point = manager:CalculateNearestCircleLineIntersection(from, toward, centre, reach)
      if point.x ~= miss.x then
        local d = (point.x - from.x) ^ 2 + (point.y - from.y) ^ 2
        if bestDistance == nil or d < bestDistance then
          best, bestDistance, bestBall = point, d, ball
        end
      end
    end
  end
  if bestBall ~= nil then
    local centre = bestBall.transform.localPosition
    return { point = best, direction = direction, ball = bestBall.ballID,
      leave = manager:GetLineDirection(best, centre) }
  end
  local l = BilliardsGame.Limits
  local point = manager:CalculateLineSegmentRectangleIntersection(l.minX, l.maxX, l.minY, l.maxY, from, toward)
  return { point = point, direction = direction, ball = -1, leave = direction }
end

local function show_aim(point)
  local mark = panel and panel.transform:Find(BilliardsGame.AimPath)
  if mark ~= nil then
    mark.localPosition = Vector3.New(point.x, point.y, 0)
  end
end

local function open_balls()
  if opened then
    return
  end
  opened = true
  local manager = table_manager()
  for _, ball in pairs(balls) do
    manager:OpenBallPhysics(ball.gameObject)
  end
  manager:OpenBallPhysics(cue_ball().gameObject)
end

local function on_drag_start()
  drag.x, drag.y = 0, 0
  aim = nil
  open_balls()
end

local function on_drag(_, x, y)
  local manager = table_manager()
  local cue = cue_ball()
  if manager == nil or cue == nil or manager.isRunning then
    return
  end
  drag.x, drag.y = drag.x + x, drag.y + y
  -- Dragging back aims forward.
  aim = find_aim(manager, cue, -drag.x, -drag.y)
  show_aim(aim.point)
end

local function on_drag_end()
  local manager = table_manager()
  local cue = cue_ball()
  if aim == nil or manager == nil or cue == nil or manager.isRunning then
    return
  end
  local pulled = math.sqrt(drag.x * drag.x + drag.y * drag.y)
  local force = math.min(BilliardsGame.MaxForce, pulled * BilliardsGame.ForcePerPixel)
  local first = #BilliardsGame.Shots == 0
  cue:AddForce(force, aim.direction, aim.leave, aim.ball, first)
  BilliardsGame.Shots[#BilliardsGame.Shots + 1] = { force = force, ball = aim.ball }
  AppLogger.Log(("Billiards: shot with force %.2f at ball %d."):format(force, aim.ball))
  aim = nil
end

local function on_first_hit(payload)
  local point = cjson.decode(payload) or {}
  BilliardsGame.FirstHits[#BilliardsGame.FirstHits + 1] = point
  AppLogger.Log(("Billiards: first hit at (%.1f, %.1f)."):format(point.x or 0, point.y or 0))
end

local function on_goal(id)
  BilliardsGame.Goals[#BilliardsGame.Goals + 1] = id
  AppLogger.Log(("Billiards: ball %d pocketed."):format(id))
  LobbyGames.ShowResult(BilliardsGame.Id, "game.result.pocketed", id)
end

local function on_finish(payload)
  local result = cjson.decode(payload)
  BilliardsGame.Results[#BilliardsGame.Results + 1] = { text = payload, result = result }
  AppLogger.Log("Billiards: shot finished " .. payload)
  LobbyGames.ShowResult(BilliardsGame.Id, "game.result.billiards", #BilliardsGame.Results, #BilliardsGame.Goals)
  -- A pocketed cue ball comes back to its spot for the next shot.
  local cue = cue_ball()
  if cue ~= nil and not cue.inUser then
    cue.transform.localPosition = Vector3.New(BilliardsGame.Layout.cue.x, BilliardsGame.Layout.cue.y, 0)
    cue:SetInUser()
    table_manager():OpenBallPhysics(cue.gameObject)
  end
end

local function lay_out(layout)
  local manager = table_manager()
  local root = panel.transform:Find(BilliardsGame.BallsPath).gameObject
  for _, placed in ipairs(layout.balls or {}) do
    local go = manager:GetBallObject(Vector3.New(placed.x, placed.y, 0), Vector3.New(0, 0, 0))
    if go ~= nil then
      go.name = BilliardsGame.BallName .. placed.id
      local ball = UITools.FindComponentByPath(go.name, root, "QorBilliardBall")
      ball:SetIDInfo(placed.id)
      if ball.tuoweiGo ~= nil then
        ball.tuoweiGo:SetActive(true)
      end
      balls[placed.id] = ball
    end
  end
  local cue = cue_ball()
  cue.transform.localPosition = Vector3.New(layout.cue.x, layout.cue.y, 0)
  cue:SetInUser()
  BilliardsGame.Layout = layout
  AppLogger.Log(("Billiards: table laid out with %d balls."):format(#(layout.balls or {})))
  LobbyGames.ShowResult(BilliardsGame.Id, "game.result.billiards.ready", #(layout.balls or {}))
end

function BilliardsGame.Open(lobbyPanel)
  PanelManager.getInstance():OpenPanel(BilliardsGame.PanelPath, BilliardsGame.PanelName, false)
  panel = PanelManager.getInstance():GetPanel(BilliardsGame.PanelPath)
  if panel == nil then
    AppLogger.Warning("Billiards: the table " .. BilliardsGame.PanelPath .. " is missing.")
    return
  end
  balls, opened, aim = {}, false, nil
  BilliardsGame.Layout = nil
  BilliardsGame.Shots, BilliardsGame.FirstHits, BilliardsGame.Goals, BilliardsGame.Results = {}, {}, {}, {}
  Events.On(BilliardsGame.FirstHitEvent, on_first_hit)
  Events.On(BilliardsGame.BallGoalEvent, on_goal)
  Events.On(BilliardsGame.MoveFinishEvent, on_finish)
  bind(BilliardsGame.ClothPath, UIEventKinds.DragStart, on_drag_start)
  bind(BilliardsGame.ClothPath, UIEventKinds.Drag, on_drag)
  bind(BilliardsGame.ClothPath, UIEventKinds.DragEnd, on_drag_end)
  AppLogger.Log("Billiards: table opened, asking for a layout.")
  Rounds.Ask({ game = BilliardsGame.Id }, function(answer)
    if answer.error ~= nil then
      AppLogger.Warning("Billiards: no layout: " .. tostring(answer.error))
      return
    end
    if panel == nil or table_manager() == nil then
      return
    end
    lay_out(answer)
  end)
end

function BilliardsGame.Close()
  Events.Off(BilliardsGame.FirstHitEvent)
  Events.Off(BilliardsGame.BallGoalEvent)
  Events.Off(BilliardsGame.MoveFinishEvent)
  PanelManager.getInstance():Destroy(BilliardsGame.PanelPath)
  panel = nil
  balls = {}
end

LobbyGames.Register{
  id = BilliardsGame.Id,
  label = "lobby.game.billiards",
  order = 30,
  open = BilliardsGame.Open,
  close = BilliardsGame.Close,
  strip = true,
}

return BilliardsGame
