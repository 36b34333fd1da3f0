-- The lobby's list samples: a long list in a large-list grid, a curve grid and a staggered entrance.
local LobbyLists = {}

function LobbyLists.OpenList(lobby)
  AppLogger.Warning("The long-list sample is not there yet.")
  return nil
end

function LobbyLists.OpenCurve(lobby)
  AppLogger.Warning("The curve-grid sample is not there yet.")
  return nil
end

function LobbyLists.OpenEntrance(lobby)
  AppLogger.Warning("The entrance sample is not there yet.")
  return nil
end

return LobbyLists
