-- A widget tree built from the script: a panel holding a nine-slice frame from the sample atlas and a
-- texture widget showing the atlas's whole sheet. The frame fades back and forth; the texture widget
-- is moved once, then glides sideways.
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

  AppLogger.Log(("Script panel built: %s with %s and %s."):format(go.name, frame.spriteName, tostring(texture.mainTexture ~= nil)))
  return panel, frame, texture
end

return UISample
