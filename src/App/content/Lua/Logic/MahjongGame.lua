-- The mahjong authoring tools, offered in debug runs as two lobby entries: one lays out a sample tile (depths, flip,
-- part names), the other rolls the sample's two dice along their waypoint paths.
local LobbyGames = require "LobbyGames"

local MahjongGame = {}

MahjongGame.TemplatePath = "Games/Mahjong/MahjongSample.template"

-- The marks on the waypoints, as an authoring view draws them: a disc of this radius (in world units) on each active
-- waypoint, green on the left path and red on the right.
MahjongGame.MarkRadius = 0.02
MahjongGame.MarkDepth = 3
MahjongGame.SheetPath = "atlases/sample"

local view

local function open(lobbyPanel)
  if view ~= nil then return view end
  -- Beside the lobby under the main root: the lobby hides while a game is open.
  local parent = lobbyPanel and lobbyPanel.transform.parent or nil
  view = parent and QorVersionManager.LoadAndInstance(MahjongGame.TemplatePath, parent) or QorVersionManager.LoadAndInstance(MahjongGame.TemplatePath)
  if view == nil then AppLogger.Warning("Mahjong: the sample could not be opened.") end
  return view
end

function MahjongGame.LayOutTile(lobbyPanel)
  if open(lobbyPanel) == nil then return end
  local tile = view.transform:Find("Tile")
  local tool = tile.gameObject:GetComponent("CustomsMahjong")
  tool:ApplyDepths()
  tool:ApplyFlip()
  tool:RenameChildren()
  local names = {}
  for i = 0, tile.childCount - 1 do names[#names + 1] = tile:GetChild(i).gameObject.name end
  AppLogger.Log("Mahjong: the tile's parts are " .. table.concat(names, ","))
end

-- The scale from a transform's space to the world's, along x.
local function worldScale(t)
  local scale = 1
  while t ~= nil do
    scale = scale * t.localScale.x
    t = t.parent
  end
  return scale
end

local function markPath(path, color, sheet)
  local marked = 0
  for i = 0, path.childCount - 1 do
    local waypoint = path:GetChild(i)
    if waypoint.gameObject.activeInHierarchy then
      local mark = TarnTools.AddSpriteChild(waypoint.gameObject, sheet, "disc", MahjongGame.MarkDepth)
      local size = math.floor(2 * MahjongGame.MarkRadius / worldScale(waypoint) + 0.5)
      mark.width, mark.height, mark.color = size, size, color
      marked = marked + 1
    end
  end
  return marked
end

local function markWaypoints(dice)
  local sheet = TarnAtlas.Load(MahjongGame.SheetPath)
  if sheet == nil then return end
  local left = markPath(dice:Find("PathL"), Color.New(0, 1, 0, 1), sheet)
  local right = markPath(dice:Find("PathR"), Color.New(1, 0, 0, 1), sheet)
  AppLogger.Log(("Mahjong: %d left waypoint(s) marked green, %d right one(s) red."):format(left, right))
end

function MahjongGame.RollDice(lobbyPanel)
  if open(lobbyPanel) == nil then return end
  local tool = view.transform:Find("Dice").gameObject:GetComponent("TestMahjongDice")
  tool:CollectWaypoints()
  tool:LogWaypoints()
  markWaypoints(view.transform:Find("Dice"))
  tool:RollDice()
  -- Each die plays the face it lands on as its skeleton's animation.
  local dice = view.transform:Find("Dice")
  AppLogger.Log(("Mahjong: the dice are rolling to %s and %s."):format(
    UITools.GetSpineAnimName(dice:Find("DieL").gameObject), UITools.GetSpineAnimName(dice:Find("DieR").gameObject)))
end

function MahjongGame.Close()
  if view == nil then return end
  GameObject.Destroy(view)
  view = nil
end

if DebugSettings.DebugMode then
  LobbyGames.Register { id = "mahjongtile", label = "lobby.game.mahjongtile", order = 90, open = MahjongGame.LayOutTile, close = MahjongGame.Close, strip = true, tool = true }
  LobbyGames.Register { id = "mahjongdice", label = "lobby.game.mahjongdice", order = 91, open = MahjongGame.RollDice, close = MahjongGame.Close, strip = true, tool = true }
end

return MahjongGame
