-- The block-puzzle game's lobby entry: it opens the game's root template as a panel under the main UI root,
-- through the panel manager, and binds the panel's back control, which hides the panel again. The scripts reach
-- the game only through the bound members of BlockPuzzleGameManager.instance.
local Events = require "Events"
local LobbyGames = require "LobbyGames"
local cjson = require "cjson"

local BlockPuzzleGame = {}

BlockPuzzleGame.Id = "blockpuzzle"
BlockPuzzleGame.PanelPath = "Games/BlockPuzzle/Game"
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

-- The game's four messages on the native-result channel, by kind, and the listener that prints them.
BlockPuzzleGame.Messages = {
  result = "show_ad_request",
  levelWon = "level_state",
  popupClosed = "popup_action",
  continueAd = "pre_fail_prompt",
}
BlockPuzzleGame.Listener = "blockpuzzle.messages"
BlockPuzzleGame.AdPlacement = "blockpuzzle_continue"
BlockPuzzleGame.AdListener = "blockpuzzle.continue.closed"
BlockPuzzleGame.AdventureLevel = 3

local listening = false
local advertPending = false

-- A continue asked for by the game: a rewarded advert, and the game goes on once it has been closed.
local function answerContinue()
  if advertPending then return end
  advertPending = true
  if AdMediationToolKit.HasAdReady(BlockPuzzleGame.AdPlacement) then
    AdMediationToolKit.ShowRewardedVideo(BlockPuzzleGame.AdPlacement, "blockpuzzle_continue")
  else
    AdMediationToolKit.AddAutoLoadRewardAdPlacementID(cjson.encode({ BlockPuzzleGame.AdPlacement }))
  end
end

local function listen()
  if listening then return end
  listening = true
  local sdk = QorSDKMgr.Instance
  Events.On(BlockPuzzleGame.Listener, function(text)
    AppLogger.Log("Block puzzle message: " .. tostring(text))
    local ok, message = pcall(cjson.decode, text)
    if ok and type(message) == "table" and message.event == BlockPuzzleGame.Messages.continueAd then answerContinue() end
  end)
  for _, kind in pairs(BlockPuzzleGame.Messages) do
    sdk:RegisterOperateType(kind, BlockPuzzleGame.Listener)
  end
  Events.On("blockpuzzle.continue.loaded", function()
    if advertPending and AdMediationToolKit.HasAdReady(BlockPuzzleGame.AdPlacement) then
      AdMediationToolKit.ShowRewardedVideo(BlockPuzzleGame.AdPlacement, "blockpuzzle_continue")
    end
  end)
  Events.On(BlockPuzzleGame.AdListener, function()
    advertPending = false
    local game = BlockPuzzleGameManager.instance
    if game ~= nil then game:WatchAdsFinish() end
  end)
  sdk:RegisterOperateType("rewarded_loaded", "blockpuzzle.continue.loaded")
  sdk:RegisterOperateType("rewarded_closed", BlockPuzzleGame.AdListener)
  AdMediationToolKit.Init()
end

-- Opens the game on a mode: the mode is chosen before the board shows, so that the board loads it.
local function openMode(lobbyPanel, choose)
  listen()
  local game = BlockPuzzleGameManager.instance
  if game ~= nil then choose(game) end
  local panel = BlockPuzzleGame.Open(lobbyPanel)
  game = BlockPuzzleGameManager.instance
  if panel ~= nil and game ~= nil then choose(game) end
  return panel
end

function BlockPuzzleGame.OpenClassic(lobbyPanel)
  return openMode(lobbyPanel, function(game)
    game:SetGameMode(BlockPuzzleGameMode.Classic)
    game:OpenMap()
  end)
end

function BlockPuzzleGame.OpenTimed(lobbyPanel)
  return openMode(lobbyPanel, function(game)
    game:SetGameMode(BlockPuzzleGameMode.Timed)
    game:OpenMap()
  end)
end

function BlockPuzzleGame.OpenAdventure(lobbyPanel)
  return openMode(lobbyPanel, function(game)
    game:SetLevel(BlockPuzzleGame.AdventureLevel)
    game:OpenGame()
  end)
end

LobbyGames.Register{ id = "bpclassic", label = "lobby.game.bpclassic", order = 101, open = BlockPuzzleGame.OpenClassic, close = BlockPuzzleGame.Close }
LobbyGames.Register{ id = "bptimed", label = "lobby.game.bptimed", order = 102, open = BlockPuzzleGame.OpenTimed, close = BlockPuzzleGame.Close }
LobbyGames.Register{ id = "bpadventure", label = "lobby.game.bpadventure", order = 103, open = BlockPuzzleGame.OpenAdventure, close = BlockPuzzleGame.Close }

return BlockPuzzleGame
