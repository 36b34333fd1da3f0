-- The billiards tuning tools, offered in debug runs as two lobby entries: the billiards test scene (tuning values,
-- aim, force bar, spin and reset on the fixture table) and the lucky-shot layout tool (rings, reward marker and
-- balls placed by hand, saved and loaded by id, trial shots). Each opens as a panel under the main UI root and is
-- then driven by its own controls; the script only opens and closes it.
local LobbyGames = require "LobbyGames"

local BilliardToolsGame = {}

BilliardToolsGame.Tools = {
  billiardstest = { path = "Games/Billiards/BilliardTestScene", name = "BilliardTestScene", label = "lobby.game.billiardstest", order = 80 },
  luckyshot = { path = "Games/LuckyPlinko/LuckyShotTestScene", name = "LuckyShotTestScene", label = "lobby.game.luckyshot", order = 81 },
}

function BilliardToolsGame.Open(id)
  local tool = BilliardToolsGame.Tools[id]
  PanelManager.getInstance():OpenPanel(tool.path, tool.name, false)
  if PanelManager.getInstance():GetPanel(tool.path) == nil then
    AppLogger.Warning("Billiards tools: the scene " .. tool.path .. " is missing.")
    return
  end
  AppLogger.Log("Billiards tools: " .. tool.name .. " opened.")
end

function BilliardToolsGame.Close(id)
  local tool = BilliardToolsGame.Tools[id]
  PanelManager.getInstance():Destroy(tool.path)
  AppLogger.Log("Billiards tools: " .. tool.name .. " closed.")
end

if DebugSettings.DebugMode then
  for _, id in ipairs({ "billiardstest", "luckyshot" }) do
    local tool = BilliardToolsGame.Tools[id]
    LobbyGames.Register {
      id = id,
      label = tool.label,
      order = tool.order,
      open = function() BilliardToolsGame.Open(id) end,
      close = function() BilliardToolsGame.Close(id) end,
      strip = true,
      tool = true,
    }
  end
end

return BilliardToolsGame
