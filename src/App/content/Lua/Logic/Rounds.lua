-- The client of the mini games' round service on the game server: a request names its game, and the answer
-- comes back under the service's reply id. The ids are those of the service's table, Rounds/rounds.json.
local cjson = require "cjson.safe"
local Events = require "Events"

local Rounds = {}

Rounds.IdsPath = "Rounds/rounds.json"

local ids
local waiting = {}

local function table_ids()
  if ids == nil then
    local text = QorVersionManager.LoadTextAsset(Rounds.IdsPath)
    ids = cjson.decode(text) or {}
    Events.On(ids.reply, function(_, body)
      local answer = cjson.decode(body)
      if type(answer) ~= "table" then
        AppLogger.Warning("Rounds: an answer that is not JSON.")
        return
      end
      local queue = waiting[answer.game or ""]
      local reply = queue and table.remove(queue, 1)
      if reply == nil then
        AppLogger.Warning("Rounds: an answer for " .. tostring(answer.game) .. " that nobody asked for.")
        return
      end
      reply(answer)
    end)
  end
  return ids
end

local unsent = {}

local function send(request, reply)
  local known = table_ids()
  local sent = TcpManager.getInstance():sendPbf(known.request, cjson.encode(request))
  if not sent then
    local queue = waiting[request.game]
    for i = #queue, 1, -1 do
      if queue[i] == reply then
        table.remove(queue, i)
        break
      end
    end
    reply({ game = request.game, error = "the request could not be sent" })
  end
end

-- Asks for a round: `request` is a table with at least `game`; `reply(answer)` gets the decoded answer, which
-- holds `error` when the service has no round for it. Answers of one game arrive in the order of the requests.
function Rounds.Ask(request, reply)
  table_ids()
  local queue = waiting[request.game]
  if queue == nil then
    queue = {}
    waiting[request.game] = queue
  end
  queue[#queue + 1] = reply
  local tcp = TcpManager.getInstance()
  if not tcp:isConnected() then
    -- A connection that is being made drops what was queued before it; the request goes once it is up.
    unsent[#unsent + 1] = { request = request, reply = reply }
    return
  end
  send(request, reply)
end

-- Sends the requests asked for before the connection was up; the main script calls it once connected.
function Rounds.Connected()
  local held = unsent
  unsent = {}
  for _, waiting_request in ipairs(held) do
    send(waiting_request.request, waiting_request.reply)
  end
end

return Rounds
