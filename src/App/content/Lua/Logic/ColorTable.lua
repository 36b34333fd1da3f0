-- The colour cube table as the lobby's games show it: its cubes in result order and the shadows they cast on it.
local ColorTable = {}

-- The cubes in result order: bottom row left, mid, right, then the top row.
ColorTable.Cubes = {
  "PlusCubes/PlusBottomLeft", "PlusCubes/PlusBottomMid", "PlusCubes/PlusBottomRight",
  "PlusCubes/PlusTopLeft", "PlusCubes/PlusTopMid", "PlusCubes/PlusTopRight",
}

-- The shadow projector's caster layer, and the layer of the cubes' faces (the projector's template ignores it).
ColorTable.ShadowLayer = 8
ColorTable.FaceLayer = 11
ColorTable.CasterName = "ShadowCaster"

-- Each cube of the table casts its shadow on it: a copy of its core on the shadow projector's caster layer, which
-- only the projector's camera draws. The cubes' own faces move to a layer of their own that the camera showing the
-- table draws and the projector leaves alone, so that the shadow darkens the table and not the colours on top.
-- Returns how many cubes cast one.
function ColorTable.CastShadows(root, camera)
  local casters = 0
  for _, path in ipairs(ColorTable.Cubes) do
    local model = root.transform:Find(path .. "/Model")
    local core = model and model:Find("Core")
    if core ~= nil then
      TarnTools.SetLayer(model.gameObject, ColorTable.FaceLayer)
      local caster = UITools.CloneSceneObject(core.gameObject, model.gameObject, ColorTable.CasterName)
      caster.transform.localPosition = core.localPosition
      caster.transform.localScale = core.localScale
      TarnTools.SetLayer(caster, ColorTable.ShadowLayer)
      casters = casters + 1
    end
  end
  camera.cullingMask = bit.bor(camera.cullingMask, bit.lshift(1, ColorTable.FaceLayer))
  return casters
end

return ColorTable
