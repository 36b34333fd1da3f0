-- The lobby's games: each game module registers one entry here, and the lobby shows one labelled button per
-- entry in its games area, in `order`. An entry is
--   { id = "plinko", label = "lobby.game.plinko", order = 10, open = function(lobbyPanel) ... end,
--     close = function() ... end, strip = true }
-- `id` is the name the start option `--lobby-game` takes; `label` a key of the localization table; `close`
-- (optional) ends the game and returns to the lobby; `strip` (optional) shows the shared strip over the game, with
-- the game's name, the result it passes to `LobbyGames.ShowResult` and a back button to the lobby.
--
-- The lobby builds one button per entry, in `order`, under its games area; the button of an entry is the object
-- `Games/Grid/<id>` of the lobby panel (the panel `PanelManager.getInstance():GetPanel("UI/LobbyPanel")`). A click
-- on it, or Enter while it is selected, calls `LobbyGames.Open(id, lobbyPanel)`; Escape while the game is open
-- calls the entry's `close`; a game that ends itself (a close button of its own) calls `LobbyGames.Close(id)`.
--
-- Escape goes back one level: each screen or overlay that opens over the lobby pushes the function that closes it
-- (`LobbyGames.PushBack`), and Escape calls the last one pushed (`LobbyGames.Back`). On the lobby itself, with
-- nothing pushed, Escape ends the app.
local Rounds = require "Rounds"

local LobbyGames = {}

LobbyGames.GridPath = "Games/Grid"

local entries = {}
local backs = {}
-- The strip with the open game's name, result and back button (GameStrip sets itself here), and the id it shows.
local strip, stripFor = nil, nil

function LobbyGames.SetStrip(s)
  strip = s
end

-- Shows a result of the game of that id on its strip: a key of the localization table whose text is a format,
-- and its values. Nothing when that game is not the one the strip is showing.
function LobbyGames.ShowResult(id, key, ...)
  if strip ~= nil and stripFor == id then strip.Result(key, ...) end
end

function LobbyGames.Register(entry)
  assert(type(entry.id) == "string" and type(entry.open) == "function", "a lobby game needs an id and an open function")
  for _, known in ipairs(entries) do
    if known.id == entry.id then
      AppLogger.Warning("Lobby: the game " .. entry.id .. " is registered twice; the first stays.")
      return
    end
  end
  entries[#entries + 1] = entry
  -- Entries of one order keep a fixed place by their ids (the sort itself keeps no order of equals).
  table.sort(entries, function(a, b)
    local x, y = a.order or 0, b.order or 0
    if x ~= y then return x < y end
    return a.id < b.id
  end)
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
  -- A game with `strip` shows the shared strip: its name, its result and a back button to the lobby.
  if entry.strip and strip ~= nil then
    stripFor = id
    strip.Show(entry, function() LobbyGames.Close(id) end)
  end
  entry.open(lobbyPanel)
  -- The game has the screen to itself while it is open; the lobby shows again when it closes.
  if lobbyPanel ~= nil then lobbyPanel:SetActive(false) end
  LobbyGames.PushBack(function()
    if stripFor == id then
      stripFor = nil
      strip.Hide()
    end
    if entry.close ~= nil then entry.close() end
    -- Round answers that still come for the closed game are dropped rather than played on the next board.
    Rounds.Close(id)
    if lobbyPanel ~= nil then pcall(function() lobbyPanel:SetActive(true) end) end
    AppLogger.Log("Lobby: closed " .. id .. ".")
  end, "game " .. id)
  return true
end

-- Closes the open game of that id, as Escape would; for a game that ends itself (a close button of its own).
function LobbyGames.Close(id)
  for i = #backs, 1, -1 do
    if backs[i].name == "game " .. id then
      table.remove(backs, i).close()
      return true
    end
  end
  return false
end

-- The path of an entry's button in the lobby panel.
function LobbyGames.ButtonPath(id)
  return LobbyGames.GridPath .. "/" .. id
end

-- Pushes the function that closes what has just opened over the lobby; `name` says what it is in the log.
-- Returns a token that `LobbyGames.Remove` takes when the screen is closed another way.
function LobbyGames.PushBack(close, name)
  local token = { close = close, name = name }
  backs[#backs + 1] = token
  return token
end

-- Forgets a pushed close function without calling it: what it closes was closed another way.
function LobbyGames.Remove(token)
  for i = #backs, 1, -1 do
    if backs[i] == token then
      table.remove(backs, i)
      return true
    end
  end
  return false
end

-- Goes back one level: closes the last screen or overlay pushed. False when nothing is open over the lobby.
function LobbyGames.Back()
  local token = table.remove(backs)
  if token == nil then return false end
  token.close()
  return true
end

-- How many levels are open over the lobby.
function LobbyGames.Depth()
  return #backs
end

-- Opens the game the start option names, if any.
function LobbyGames.OpenAtStart(lobbyPanel)
  local first = DebugSettings.LobbyGame
  if first ~= nil and first ~= "" then
    LobbyGames.Open(first, lobbyPanel)
  end
end

return LobbyGames
