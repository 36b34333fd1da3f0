-- The lobby's games: each game module registers one entry here, and the lobby shows one labelled button per
-- entry in its games area, in `order`. An entry is
--   { id = "plinko", label = "lobby.game.plinko", order = 10, open = function(lobbyPanel) ... end,
--     close = function() ... end }
-- `id` is the name the start option `--lobby-game` takes; `label` a key of the localization table; `close`
-- (optional) ends the game and returns to the lobby.
local LobbyGames = {}

local entries = {}

function LobbyGames.Register(entry)
  assert(type(entry.id) == "string" and type(entry.open) == "function", "a lobby game needs an id and an open function")
  for _, known in ipairs(entries) do
    if known.id == entry.id then
      AppLogger.Warning("Lobby: the game " .. entry.id .. " is registered twice; the first stays.")
      return
    end
  end
  entries[#entries + 1] = entry
  table.sort(entries, function(a, b) return (a.order or 0) < (b.order or 0) end)
end

-- The registered entries in their lobby order.
function LobbyGames.List()
  return entries
end

function LobbyGames.Find(id)
  for _, entry in ipairs(entries) do
    if entry.id == id then return entry end
  end
  return nil
end

-- Opens a game by its id; false (and a warning) when no game has it.
function LobbyGames.Open(id, lobbyPanel)
  local entry = LobbyGames.Find(id)
  if entry == nil then
    AppLogger.Warning("Lobby: there is no game named " .. tostring(id) .. ".")
    return false
  end
  AppLogger.Log("Lobby: opening " .. id .. ".")
  entry.open(lobbyPanel)
  return true
end

-- Opens the game the start option names, if any.
function LobbyGames.OpenAtStart(lobbyPanel)
  local first = DebugSettings.LobbyGame
  if first ~= nil and first ~= "" then
    LobbyGames.Open(first, lobbyPanel)
  end
end

return LobbyGames
