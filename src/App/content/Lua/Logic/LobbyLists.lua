-- The lobby's list samples: a long list in a large-list grid, a curve grid and a staggered entrance. Each one
-- opens its template through the panel manager; the template holds the view, the grid and its first item,
-- which the sample copies into the rest.
local LobbyLists = {}

LobbyLists.List = { path = "UI/LobbyLongList", name = "LobbyLongList", grid = "Place/View/Rows", rows = 100 }
LobbyLists.Curve = { path = "UI/LobbyCurveGrid", name = "LobbyCurveGrid", view = "Place/View", grid = "Place/View/Items",
  items = 16, glide = -480, glideSeconds = 1.5 }
LobbyLists.Entrance = { path = "UI/LobbyEntrance", name = "LobbyEntrance", grid = "Place/View/Tiles", tiles = 24 }

-- A colour of full saturation: hue 0 .. 1 around the colour wheel, value v.
local function hue(h, v)
  local i = math.floor(h * 6) % 6
  local f = h * 6 - math.floor(h * 6)
  local p, q, t = 0.25 * v, v * (1 - 0.75 * f), v * (0.25 + 0.75 * f)
  local r, g, b
  if i == 0 then r, g, b = v, t, p
  elseif i == 1 then r, g, b = q, v, p
  elseif i == 2 then r, g, b = p, v, t
  elseif i == 3 then r, g, b = p, q, v
  elseif i == 4 then r, g, b = t, p, v
  else r, g, b = v, p, q end
  return Color.New(r, g, b, 1)
end

-- Opens the sample's template and finds its grid object; without it, warns, closes what opened and gives nil.
local function openSample(sample, what)
  local manager = PanelManager.getInstance()
  manager:OpenPanel(sample.path, sample.name, false)
  local panel = manager:GetPanel(sample.path)
  local gridObject = panel and UITools.GetSceneObject(sample.grid, panel)
  if gridObject == nil then
    AppLogger.Warning(what .. " needs its template " .. sample.path .. ".")
    if panel ~= nil then UIRoots.ClosePanel(sample.path) end
    return nil
  end
  return panel, gridObject
end

local function closer(sample)
  return function()
    UIRoots.ClosePanel(sample.path)
  end
end

-- Fills a grid's object up to count items: the first child is the model, the copies are named by the prefix and
-- their number, and colour(i) tints item i's sprite.
local function fill(gridObject, prefix, count, colour)
  local first = gridObject.transform:GetChild(0).gameObject
  for i = 1, count do
    local item = first
    if i > 1 then
      item = UITools.CloneSceneObject(first, gridObject, ("%s%03d"):format(prefix, i))
    else
      item.name = ("%s%03d"):format(prefix, i)
    end
    item:GetComponent("UISprite").color = colour(i)
  end
end

-- The long list: only the rows within one row of the view are active; dragging the list brings the others in.
function LobbyLists.OpenList(lobby)
  local s = LobbyLists.List
  local panel, rows = openSample(s, "The long list")
  if panel == nil then return nil end
  fill(rows, "Row", s.rows, function(i) return hue(((i - 1) % 20) / 20, i % 2 == 0 and 0.8 or 1) end)
  local grid = UITools.FindComponentByPath(s.grid, panel, "UIGridForLargeList")
  grid:Reposition()
  local active = 0
  local t = rows.transform
  for i = 0, t.childCount - 1 do
    if t:GetChild(i).gameObject.activeSelf then active = active + 1 end
  end
  AppLogger.Log(("Lobby sample: a long list of %d rows, %d of them active."):format(t.childCount, active))
  return closer(s)
end

-- The curve grid: a carousel of chips that grow, rise and straighten towards the middle of the view, and fade
-- out at its soft edges. It glides to the left once when it opens.
function LobbyLists.OpenCurve(lobby)
  local s = LobbyLists.Curve
  local panel, items = openSample(s, "The curve grid")
  if panel == nil then return nil end
  fill(items, "Item", s.items, function(i) return hue((i - 1) / s.items, 1) end)
  -- The curve is measured on the laid-out grid, which then stays as it is.
  local grid = UITools.FindComponentByPath(s.grid, panel, "UIGrid")
  grid:Reposition()
  grid.enabled = false
  UITools.GridCurve_Reposition(items)
  local view = UITools.FindComponentByPath(s.view, panel, "UIScrollView")
  -- The curve follows the view's moves; a move by nothing bends the items at once.
  view:MoveRelative(Vector3.New(0, 0, 0))
  ScrollGlide.Glide(view, Vector3.New(s.glide, 0, 0), nil, s.glideSeconds, 1)
  AppLogger.Log(("Lobby sample: a curve grid of %d chips."):format(s.items))
  return closer(s)
end

-- The entrance: the tiles in view slide in from the right one after another while they fade in.
function LobbyLists.OpenEntrance(lobby)
  local s = LobbyLists.Entrance
  local panel, tiles = openSample(s, "The entrance")
  if panel == nil then return nil end
  fill(tiles, "Tile", s.tiles, function(i) return hue(((i - 1) % 4) / 4 + math.floor((i - 1) / 4) / 24, 0.9) end)
  AppLogger.Log(("Lobby sample: the entrance of %d tiles."):format(s.tiles))
  return closer(s)
end

return LobbyLists
