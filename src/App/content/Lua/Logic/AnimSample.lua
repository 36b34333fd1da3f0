-- Animations of the lobby's samples page: in the UI sample's panel a flip-book from a template (frame player), a
-- chip that flies on a configured arc towards a target and pops there, three chips sent to the target as a
-- configured group, and a heart moved along a path of points collected by the script; and the effects sample,
-- a soft-clipped scroll view holding a skeleton, a mesh and a particle effect between two sprites.
local AnimSample = {}

AnimSample.FrameTemplate = "Assets/UI/FrameSample.template"
AnimSample.AtlasPath = "atlases/sample"
AnimSample.FramePlace = { x = -680, y = 80 }
AnimSample.ChipStart = { x = -400, y = -200 }
AnimSample.TargetPlace = { x = 0, y = -100 }
AnimSample.RiserOffset = 100
AnimSample.ClipTemplate = "Assets/UI/ClipSample.template"
AnimSample.ClipPlace = { x = -380, y = 0 }
AnimSample.ClipDepth = 40
AnimSample.PathPoints = { { -680, -100 }, { -580, -20 }, { -480, -100 }, { -380, -20 }, { -280, -100 } }

local function place(go, x, y)
  go.transform.localPosition = Vector3.New(x, y, 0)
end

function AnimSample.Build(panel)
  if panel == nil then
    return
  end
  -- The template and the animation data come with the downloaded bundles.
  if not QorVersionManager.Contains(AnimSample.FrameTemplate) then
    AppLogger.Warning("The animation samples are not in the downloaded bundles.")
    return
  end
  local atlas = TarnAtlas.Load(AnimSample.AtlasPath)
  local parent = panel.gameObject

  local frames = QorVersionManager.LoadAndInstance(AnimSample.FrameTemplate, parent.transform)
  frames:GetComponent("UISprite").atlas = atlas
  place(frames, AnimSample.FramePlace.x, AnimSample.FramePlace.y)

  local target = TarnTools.AddSpriteChild(parent, atlas, "frame", 4)
  target:SetDimensions(90, 90)
  place(target.gameObject, AnimSample.TargetPlace.x, AnimSample.TargetPlace.y)

  local chip = TarnTools.AddSpriteChild(parent, atlas, "disc", 6)
  chip:SetDimensions(48, 48)
  place(chip.gameObject, AnimSample.ChipStart.x, AnimSample.ChipStart.y)
  local flight = UITools.PlayCalyxTween(chip.gameObject, "LobbyChipFly", target.transform, 0.5)

  local riser = TarnTools.AddSpriteChild(parent, atlas, "smile", 6)
  riser:SetDimensions(40, 40)
  place(riser.gameObject, AnimSample.TargetPlace.x + AnimSample.RiserOffset, AnimSample.TargetPlace.y)
  UITools.PlayCalyxTween(riser.gameObject, "LobbyChipRise", Vector3.New(0, 0, 0), flight, false)

  local group = {}
  local ends = {}
  for i = 1, 3 do
    local c = TarnTools.AddSpriteChild(parent, atlas, "disc", 6)
    c:SetDimensions(28, 28)
    place(c.gameObject, AnimSample.ChipStart.x - 60 * i, AnimSample.ChipStart.y - 40)
    group[i] = c.gameObject
    ends[i] = target.transform.position
  end
  UITools.PlayCalyxGroupAnim("LobbyChipGroup", group, ends, 0)

  local heart = TarnTools.AddSpriteChild(parent, atlas, "heart", 6)
  heart:SetDimensions(40, 40)
  local first = AnimSample.PathPoints[1]
  place(heart.gameObject, first[1], first[2])
  TweenTools.ClearPathTweenPoints()
  for i = 2, #AnimSample.PathPoints do
    local p = AnimSample.PathPoints[i]
    TweenTools.AddPathTweenPoint(Vector3.New(p[1], p[2], 0))
  end
  TweenTools.AddPathMove(heart.gameObject, 3, 0.5, true, "", false, false, false)

  AppLogger.Log(("Animation samples started: the chip lands after %.2f s."):format(flight))
  return frames, chip, heart
end

-- The effects sample: the clip template from the downloaded bundles in a panel of its own. Returns the function
-- that closes it.
function AnimSample.OpenClip(lobby)
  if not QorVersionManager.Contains(AnimSample.ClipTemplate) then
    AppLogger.Warning("The effects sample is not in the downloaded bundles.")
    return nil
  end
  local atlas = TarnAtlas.Load(AnimSample.AtlasPath)
  local root = TarnTools.CreateUiRoot(false)
  local holder = TarnTools.AddChild(root.gameObject)
  holder.name = "Effects Sample"
  holder:AddComponent("UIPanel").depth = AnimSample.ClipDepth
  local clip = QorVersionManager.LoadAndInstance(AnimSample.ClipTemplate, holder.transform)
  place(clip, AnimSample.ClipPlace.x, AnimSample.ClipPlace.y)
  -- The view's own clipping panel draws above the lobby too.
  clip:GetComponent("UIPanel").depth = AnimSample.ClipDepth + 1
  for _, name in ipairs({ "Below", "Above" }) do
    clip.transform:Find(name).gameObject:GetComponent("UISprite").atlas = atlas
  end
  AppLogger.Log("Lobby sample: the clipped scroll view with a skeleton, a mesh and particles.")
  return function()
    GameObject.Destroy(holder)
  end
end

return AnimSample
