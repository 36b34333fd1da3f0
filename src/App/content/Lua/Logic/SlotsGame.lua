-- The slot machines of the lobby, side by side: the classic machine, whose three reels run down and carry a two-row
-- wild, and the win value machine, whose three reels run from right to left through cells that show win values. Each
-- spins through the strips the game server sends and stops on its results; each reel's stop and the end of a spin come
-- back through the event bridge.
local Events = require "Events"
local LobbyGames = require "LobbyGames"
local Rounds = require "Rounds"

local SlotsGame = {}

SlotsGame.Reels = { "Window/Reel0", "Window/Reel1", "Window/Reel2" }
SlotsGame.Rows = 3
-- The machines: their template, their place beside each other, the theme the server draws for, and the text their log
-- lines begin with.
SlotsGame.Machines = {
  { path = "Games/Slots/SlotMachine.template", x = -300, theme = 1, tag = "Slots" },
  { path = "Games/Slots/SlotMachineTheme2.template", x = 320, theme = 2, tag = "Slots, win values" },
}
SlotsGame.SheetPath = "atlases/sample"
-- Seconds the reels spin before the first is told to stop, and between the stops of two reels.
SlotsGame.SpinTime = 1.0
SlotsGame.StopGap = 0.3
-- The round is asked for once the machines have been open this long (the game server's connection comes up meanwhile).
SlotsGame.AskAfter = 1.0

local open = {}
local opened, asked = 0, false
local baseUpdate

local function bind(m, path, kind, handler)
  local id = UITools.AddEvtArg(m.view, path, path, kind)
  if id ~= 0 then Events.On(id, handler) end
end

local function spin(m, answer)
  -- An answer that comes after the machines were closed finds nothing to spin.
  if m.closed then return end
  if answer.error ~= nil or type(answer.strips) ~= "table" then
    AppLogger.Warning(m.tag .. ": no round from the server: " .. tostring(answer.error))
    return
  end
  m.results = answer.results
  for i, reel in ipairs(m.reels) do
    reel:InitData(answer.strips[i], i - 1)
    m.controller:StartReelSpin(reel)
  end
  m.spinning, m.clock, m.stopsSent, m.stopped = true, 0, 0, 0
  local shown = {}
  for i = 1, #m.reels do shown[i] = table.concat(m.results[i], ",") end
  AppLogger.Log(m.tag .. ": spinning to " .. table.concat(shown, " | "))
end

local function update(m, deltaTime)
  if not m.spinning then return end
  m.clock = m.clock + deltaTime
  while m.stopsSent < #m.reels and m.clock >= SlotsGame.SpinTime + m.stopsSent * SlotsGame.StopGap do
    m.stopsSent = m.stopsSent + 1
    m.controller:StopReelSpin(m.reels[m.stopsSent], m.results[m.stopsSent])
  end
end

-- The symbols each reel shows in rows 1 to 3 and, on the win value machine, the texts of their cells.
local function report(m)
  local middle, rows = {}, {}
  for i, path in ipairs(SlotsGame.Reels) do
    local reel = m.view.transform:Find(path)
    local names, texts = {}, {}
    for row = 1, SlotsGame.Rows do
      for k = 0, reel.childCount - 1 do
        local child = reel:GetChild(k)
        local cell = child.gameObject:GetComponent("QorSlotsCell")
        if cell ~= nil and cell.row == row and child.gameObject.activeSelf then
          names[row] = cell.symbolName
          if m.theme == 2 then texts[row] = UITools.FindComponentByPath("Value", child.gameObject, "UILabel").text end
        end
      end
    end
    local line = ("%s: reel %d shows %s"):format(m.tag, i, table.concat(names, ","))
    if #texts > 0 then line = line .. " as " .. table.concat(texts, ",") end
    AppLogger.Log(line)
    -- The middle row is the line the spin stops on.
    middle[i] = texts[2] or names[2] or "?"
    rows[i] = #texts > 0 and texts or names
  end
  -- On the three by three board the reels are its rows: the middle reel is the line the spin stops on.
  m.result = table.concat(m.theme == 2 and (rows[2] or {}) or middle, " ")
  local stops = {}
  for _, other in ipairs(open) do
    if other.result ~= nil then stops[#stops + 1] = other.result end
  end
  LobbyGames.ShowResult("slots", "game.result.slots", table.concat(stops, " - "))
end

local function openMachine(setup, parent)
  local view = parent and QorVersionManager.LoadAndInstance(setup.path, parent) or QorVersionManager.LoadAndInstance(setup.path)
  if view == nil then
    AppLogger.Warning(setup.tag .. ": the machine could not be opened.")
    return nil
  end
  view.transform.localPosition = Vector3.New(setup.x, 0, 0)
  local m = { view = view, tag = setup.tag, theme = setup.theme, reels = {}, spinning = false }
  m.controller = view:GetComponent("QorSlotsController")
  -- The win value cells' backgrounds are the plain square of the sample sheet, tinted: each cell placed on a reel gets
  -- the sheet.
  local sheet = setup.theme == 2 and TarnAtlas.Load(SlotsGame.SheetPath) or nil
  for i, path in ipairs(SlotsGame.Reels) do
    m.reels[i] = view.transform:Find(path).gameObject:GetComponent("QorSlotsReel")
    if setup.theme == 2 then
      -- A three by three board; the reels count from the top.
      local reel = view.transform:Find(path).gameObject:GetComponent("Theme2SlotsReel")
      reel.reelType = Theme2ReelType.Type3_3
      reel.posVal = i - 1
    end
    if sheet ~= nil then
      bind(m, path, UIEventKinds.ReelInstanceSymbol, function(cell)
        local bg = UITools.FindComponentByPath("Bg", cell, "UITexture")
        if bg ~= nil then bg.mainTexture = sheet:GetTexture() end
      end)
    end
    bind(m, path, UIEventKinds.ReelStopped, function()
      m.stopped = m.stopped + 1
      AppLogger.Log(m.tag .. ": reel " .. i .. " stopped.")
    end)
  end
  bind(m, "", UIEventKinds.SlotsSpinEnd, function()
    m.spinning = false
    AppLogger.Log(m.tag .. ": the spin ended after " .. m.stopped .. " reel stop(s).")
    report(m)
  end)
  return m
end

function SlotsGame.Open(lobbyPanel)
  if #open > 0 then return end
  -- The win values are shown as the server sends them.
  SlotCellData.winValueScale = 1
  SlotCellData.showInTenThousands = false
  -- Beside the lobby under the main root: the lobby hides while a game is open.
  local parent = lobbyPanel and lobbyPanel.transform.parent or nil
  for _, setup in ipairs(SlotsGame.Machines) do
    local m = openMachine(setup, parent)
    if m ~= nil then open[#open + 1] = m end
  end
  if #open == 0 then return end
  baseUpdate = Update
  Update = function(deltaTime, ...)
    if baseUpdate then baseUpdate(deltaTime, ...) end
    opened = opened + deltaTime
    if not asked and opened >= SlotsGame.AskAfter then
      asked = true
      for _, m in ipairs(open) do
        Rounds.Ask({ game = "slots", reels = #m.reels, rows = SlotsGame.Rows, theme = m.theme }, function(answer) spin(m, answer) end)
      end
    end
    for _, m in ipairs(open) do update(m, deltaTime) end
  end
  opened, asked = 0, false
  AppLogger.Log("Slots: the machine is open.")
end

function SlotsGame.Close()
  if #open == 0 then return end
  Update = baseUpdate
  for _, m in ipairs(open) do
    m.closed = true
    GameObject.Destroy(m.view)
  end
  open = {}
end

LobbyGames.Register {
  id = "slots",
  label = "lobby.game.slots",
  order = 50,
  open = SlotsGame.Open,
  close = SlotsGame.Close,
  strip = true,
}

return SlotsGame
