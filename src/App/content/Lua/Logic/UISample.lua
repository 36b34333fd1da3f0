-- The UI sample of the lobby's samples page: a widget tree built from the script, a panel holding a nine-slice
-- frame from the sample atlas that fades back and forth, with the animation samples beside it. The lobby's picture
-- from the file host is built here too, as the lobby's decoration.
local Events = require "Events"
local AnimSample = require "AnimSample"

local UISample = {}

local AtlasPath = "atlases/sample"

-- Centres in virtual pixels from the screen centre (y up) and sizes; the sample lies in the samples page.
UISample.FramePlace = { x = -530, y = 150, width = 200, height = 100 }
-- Above the lobby (20) and its samples page (30).
UISample.Depth = 40

-- A panel of its own above the lobby, under the main UI root.
local function newPanel(name, depth)
  local root = TarnTools.CreateUiRoot(false)
  local go = TarnTools.AddChild(root.gameObject)
  go.name = name
  local panel = go:AddComponent("UIPanel")
  panel.depth = depth
  return go, panel
end

UISample.NewPanel = newPanel

-- Opens the sample and returns the function that closes it.
function UISample.Open(lobby)
  local atlas = TarnAtlas.Load(AtlasPath)
  if atlas == nil then
    AppLogger.Warning("The sample atlas " .. AtlasPath .. " is missing: no script panel.")
    return nil
  end
  local go, panel = newPanel("Script Panel", UISample.Depth)

  local f = UISample.FramePlace
  local frame = TarnTools.AddSpriteChild(go, atlas, "frame", 1)
  frame.type = UIBasicSprite.Type.Sliced
  frame:SetDimensions(f.width, f.height)
  frame.transform.localPosition = Vector3.New(f.x, f.y, 0)
  local fade = TweenAlpha.Begin(frame.gameObject, 1.5, 1, 0.6, 0)
  fade.style = UITweener.Style.PingPong

  AnimSample.Build(panel)
  AppLogger.Log(("Script panel built: %s with %s."):format(go.name, frame.spriteName))
  return function()
    GameObject.Destroy(go)
  end
end

-- A picture from the file host in a texture widget beside the lobby's title: loaded from its cache file when one is
-- there, downloaded into it otherwise. How it arrived is kept in the preferences.
UISample.PicturePlace = { x = -800, y = 470, size = 96 }
UISample.PicturePath = "/files/picture.png"
UISample.PictureCache = "qorpoker/webcache/lobby/picture.png"
UISample.PictureKey = "LobbyPicture"

local function picture_arrived(how)
  PrefsStore.SetString(UISample.PictureKey, how)
  PrefsStore.Save()
  AppLogger.Log("Lobby picture " .. how .. ".")
end

function UISample.ShowPicture(lobby)
  if NetSettings.FileHostUrl == "" then
    return nil
  end
  -- Under the lobby's panel when there is one: the picture hides with the lobby while a game is open.
  local parent = newPanel("Lobby Decoration", 25)
  if lobby ~= nil then
    parent.transform:SetParent(lobby.transform, false)
  end
  local p = UISample.PicturePlace
  local holder = TarnTools.AddChild(parent)
  holder.name = "Lobby Picture"
  local widget = holder:AddComponent("UITexture")
  widget.depth = 3
  widget:SetDimensions(p.size, p.size)
  holder.transform.localPosition = Vector3.New(p.x, p.y, 0)
  local url = NetSettings.FileHostUrl .. UISample.PicturePath
  WWWFileUtil.SetTextureFromCacheAsync(widget, UISample.PictureCache, function(loaded)
    if loaded then
      picture_arrived("loaded from the cache")
      return
    end
    Events.On(url, function(state, texture)
      Events.Off(url)
      if state == 2 then
        widget.mainTexture = texture
        picture_arrived("downloaded")
      else
        AppLogger.Warning("The lobby picture did not arrive.")
      end
    end)
    WWWFileUtil.DownloadTexture(url, UISample.PictureCache)
  end)
  return widget
end

return UISample
