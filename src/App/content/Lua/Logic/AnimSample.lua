-- Animations in the lobby's script panel: a flip-book from a template (frame player), a chip that flies on
-- a configured arc towards a target and pops there, three chips sent to the target as a configured group,
-- and a heart moved along a path of points collected by the script.
local AnimSample = {}

AnimSample.FrameTemplate = "Assets/UI/FrameSample.template"
AnimSample.AtlasPath = "atlases/sample"
AnimSample.FramePlace = { x = -480, y = 60 }
AnimSample.ChipStart = { x = -200, y = -220 }
AnimSample.TargetPlace = { x = 200, y = -120 }
-- A soft-clipped scroll view holding a skeleton, a mesh and a particle effect between two sprites.
AnimSample.ClipTemplate = "Assets/UI/ClipSample.template"
AnimSample.ClipPlace = { x = 0, y = 220 }
AnimSample.PathPoints = { { -480, -120 }, { -380, -40 }, { -280, -120 }, { -180, -40 }, { -80, -120 } }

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
  place(riser.gameObject, AnimSample.TargetPlace.x + 120, AnimSample.TargetPlace.y)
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

  local clip = QorVersionManager.LoadAndInstance(AnimSample.ClipTemplate, parent.transform)
  place(clip, AnimSample.ClipPlace.x, AnimSample.ClipPlace.y)
  for _, name in ipairs({ "Below", "Above" }) do
    clip.transform:Find(name).gameObject:GetComponent("UISprite").atlas = atlas
  end

  AppLogger.Log(("Animation samples started: the chip lands after %.2f s."):format(flight))
  return frames, chip, heart
end

return AnimSample
