-- A widget tree built from the script: a panel holding a nine-slice frame from the sample atlas, a
-- texture widget showing the atlas's whole sheet and one showing a picture from the file host. The frame
-- fades back and forth; the sheet's widget is moved once, then glides sideways.
local Events = require "Events"

local UISample = {}

local AtlasPath = "atlases/sample"

-- Centres in virtual pixels from the screen centre (y up) and sizes.
UISample.FramePlace = { x = -480, y = 250, width = 200, height = 100 }
UISample.TexturePlace = { x = 420, y = 230, size = 128 }
UISample.GlideBy = 60

function UISample.Build()
  local atlas = TarnAtlas.Load(AtlasPath)
  if atlas == nil then
    AppLogger.Warning("The sample atlas " .. AtlasPath .. " is missing: no script panel.")
    return nil
  end
  local root = TarnTools.CreateUiRoot(false)
  local go = TarnTools.AddChild(root.gameObject)
  go.name = "Script Panel"
  local panel = go:AddComponent("UIPanel")
  panel.depth = root.depth + 1

  local f = UISample.FramePlace
  local frame = TarnTools.AddSpriteChild(go, atlas, "frame", 1)
  frame.type = UIBasicSprite.Type.Sliced
  frame:SetDimensions(f.width, f.height)
  frame.transform.localPosition = Vector3.New(f.x, f.y, 0)
  local fade = TweenAlpha.Begin(frame.gameObject, 1.5, 1, 0.6, 0)
  fade.style = UITweener.Style.PingPong

  local t = UISample.TexturePlace
  local holder = TarnTools.AddChild(go)
  holder.name = "Script Texture"
  local texture = holder:AddComponent("UITexture")
  texture.mainTexture = atlas:GetTexture()
  texture.depth = 2
  texture:SetDimensions(t.size, t.size)
  -- Placed first to one side, then moved onto its track.
  holder.transform.localPosition = Vector3.New(0, 0, 0)
  holder.transform.localPosition = Vector3.New(t.x, t.y, 0)
  local glide = TweenPosition.Begin(holder, 2, Vector3.New(t.x, t.y, 0), Vector3.New(t.x + UISample.GlideBy, t.y, 0))
  glide.style = UITweener.Style.PingPong
  glide.method = UITweener.Method.EaseInOut

  UISample.ShowPicture(go)
  AppLogger.Log(("Script panel built: %s with %s and %s."):format(go.name, frame.spriteName, tostring(texture.mainTexture ~= nil)))
  return panel, frame, texture
end

-- A picture from the file host in a texture widget below the sheet: loaded from its cache file when one is
-- there, downloaded into it otherwise. How it arrived is kept in the preferences.
UISample.PicturePlace = { x = 420, y = 60, size = 128 }
UISample.PicturePath = "/files/picture.png"
UISample.PictureCache = "qorpoker/webcache/lobby/picture.png"
UISample.PictureKey = "LobbyPicture"

local function picture_arrived(how)
  PrefsStore.SetString(UISample.PictureKey, how)
  PrefsStore.Save()
  AppLogger.Log("Lobby picture " .. how .. ".")
end

function UISample.ShowPicture(parent)
  if NetSettings.FileHostUrl == "" then
    return nil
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
