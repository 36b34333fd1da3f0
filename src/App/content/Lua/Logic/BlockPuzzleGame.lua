-- The block-puzzle game's lobby entry: it opens the game's root template as a panel under the main UI root,
-- through the panel manager, and binds the panel's back control, which hides the panel again. The scripts reach
-- the game only through the bound members of BlockPuzzleGameManager.instance.
local Events = require "Events"
local LobbyGames = require "LobbyGames"

local BlockPuzzleGame = {}

BlockPuzzleGame.Id = "blockpuzzle"
BlockPuzzleGame.PanelPath = "blockpuzzle/Game"
BlockPuzzleGame.PanelName = "BlockPuzzleGame"
BlockPuzzleGame.BackPath = "Back"
BlockPuzzleGame.AtlasPath = "atlases/sample"
BlockPuzzleGame.Sprites = { "Backdrop", "Back" }

-- The panel object whose controls are bound; a new panel (after the old one was destroyed) is bound again.
local boundPanel = nil

local function bind(panel)
  local atlas = TarnAtlas.Load(BlockPuzzleGame.AtlasPath)
  for _, path in ipairs(BlockPuzzleGame.Sprites) do
    local sprite = UITools.FindComponentByPath(path, panel, "UISprite")
    if sprite ~= nil then
      sprite.atlas = atlas
    end
  end
  local id = UITools.AddEvtArg(panel, BlockPuzzleGame.BackPath, BlockPuzzleGame.BackPath, UIEventKinds.Click)
  if id ~= 0 then
    -- Through the lobby's back stack, so that the lobby shows again; closed some other way, the panel just hides.
    Events.On(id, function()
      if not LobbyGames.Close("blockpuzzle") then BlockPuzzleGame.Close() end
    end)
  end
  boundPanel = panel
end

-- Opens the game, or shows it again when it is open but hidden.
function BlockPuzzleGame.Open(lobbyPanel)
  local panels = PanelManager.getInstance()
  panels:OpenPanel(BlockPuzzleGame.PanelPath, BlockPuzzleGame.PanelName, false)
  local panel = panels:GetPanel(BlockPuzzleGame.PanelPath)
  if panel == nil then
    AppLogger.Warning("Block puzzle: the game panel " .. BlockPuzzleGame.PanelPath .. " is missing.")
    return nil
  end
  if boundPanel ~= panel then
    bind(panel)
  end
  local game = BlockPuzzleGameManager.instance
  AppLogger.Log("Block puzzle: opened, level " .. tostring(game and game.levelNum or "none") .. ".")
  return panel
end

-- Hides the game panel and so returns to the lobby.
function BlockPuzzleGame.Close()
  local panel = PanelManager.getInstance():GetPanel(BlockPuzzleGame.PanelPath)
  if panel ~= nil then
    panel:SetActive(false)
    AppLogger.Log("Block puzzle: back to the lobby.")
  end
end

LobbyGames.Register{
  id = BlockPuzzleGame.Id,
  label = "lobby.game.blockpuzzle",
  order = 100,
  open = BlockPuzzleGame.Open,
  close = BlockPuzzleGame.Close,
}

return BlockPuzzleGame
