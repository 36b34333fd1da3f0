-- The client of the mini games' round service on the game server: a request names its game, and the answer
-- comes back under the service's reply id. The ids are those of the service's table, Rounds/rounds.json.
--
-- Every request carries a number of its own as `request`, which the service echoes in its answer: an answer goes to
-- the request it names, whatever the order answers arrive in. An answer to a request already answered, to a request
-- of a game that has been closed since (`Rounds.Close`), or that names no waiting request is dropped with a log line.
local cjson = require "cjson.safe"
local Events = require "Events"

local Rounds = {}

Rounds.IdsPath = "Rounds/rounds.json"
-- The member of a request and of its answer that holds the request's number.
Rounds.NumberField = "request"

local ids
-- The requests waiting for their answer, by number: { game = name, reply = function }.
local waiting = {}
-- Why a request no longer waits, by number: "answered" or "closed"; an answer that comes for it is dropped.
local done = {}
local last_number = 0
local unsent = {}

local function drop(number, answer)
  local why = done[number]
  local game = tostring(answer.game)
  if why == "answered" then
    AppLogger.Log(("Rounds: dropped a second answer to request %d (%s)."):format(number, game))
  elseif why == "closed" then
    AppLogger.Log(("Rounds: dropped the answer to request %d (%s): the game was closed."):format(number, game))
  else
    AppLogger.Warning(("Rounds: an answer for %s to request %s that nobody asked for."):format(game, tostring(number)))
  end
end

local function on_answer(_, body)
  local answer = cjson.decode(body)
  if type(answer) ~= "table" then
    AppLogger.Warning("Rounds: an answer that is not JSON.")
    return
  end
  local number = answer[Rounds.NumberField]
  local entry = type(number) == "number" and waiting[number] or nil
  if entry == nil then
    drop(number, answer)
    return
  end
  if answer.game ~= entry.game then
    AppLogger.Warning(("Rounds: the answer to request %d names %s, not %s; it is dropped."):format(number, tostring(answer.game), entry.game))
    return
  end
  waiting[number] = nil
  done[number] = "answered"
  entry.reply(answer)
end

local function table_ids()
  if ids == nil then
    local text = QorVersionManager.LoadTextAsset(Rounds.IdsPath)
    ids = cjson.decode(text) or {}
    Events.On(ids.reply, on_answer)
  end
  return ids
end

local function send(number, request)
  local known = table_ids()
  local sent = TcpManager.getInstance():sendPbf(known.request, cjson.encode(request))
  if not sent then
    local entry = waiting[number]
    if entry == nil then return end
    waiting[number] = nil
    done[number] = "answered"
    entry.reply({ game = request.game, error = "the request could not be sent" })
  end
end

-- Asks for a round: `request` is a table with at least `game`; `reply(answer)` gets the decoded answer, which
-- holds `error` when the service has no round for it. Returns the request's number.
function Rounds.Ask(request, reply)
  table_ids()
  last_number = last_number + 1
  local number = last_number
  local sent = {}
  for key, value in pairs(request) do sent[key] = value end
  sent[Rounds.NumberField] = number
  waiting[number] = { game = request.game, reply = reply }
  local tcp = TcpManager.getInstance()
  if not tcp:isConnected() then
    -- A connection that is being made drops what was queued before it; the request goes once it is up.
    unsent[#unsent + 1] = { number = number, request = sent }
    return number
  end
  send(number, sent)
  return number
end

-- The game has been closed: its requests wait no more, and answers that still come for them are dropped.
function Rounds.Close(game)
  for number, entry in pairs(waiting) do
    if entry.game == game then
      waiting[number] = nil
      done[number] = "closed"
    end
  end
  for i = #unsent, 1, -1 do
    if done[unsent[i].number] == "closed" then table.remove(unsent, i) end
  end
end

-- How many requests of `game` (of every game without one) wait for their answer.
function Rounds.Waiting(game)
  local count = 0
  for _, entry in pairs(waiting) do
    if game == nil or entry.game == game then count = count + 1 end
  end
  return count
end

-- Sends the requests asked for before the connection was up; the main script calls it once connected.
function Rounds.Connected()
  local held = unsent
  unsent = {}
  for _, entry in ipairs(held) do
    if waiting[entry.number] ~= nil then send(entry.number, entry.request) end
  end
end

return Rounds
