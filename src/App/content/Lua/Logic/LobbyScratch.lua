-- The lobby's scratch card.
local LobbyScratch = {}

function LobbyScratch.Open(lobby)
  AppLogger.Warning("The scratch card sample is not there yet.")
  return nil
end

return LobbyScratch
