-- A second UI root laid over the main one, so that what it draws lines up with the lobby: the main root's scaling,
-- its camera's place on the screen, and a UI camera of its own that takes the clicks on what it draws before the
-- cameras below it.
local SecondRoot = {}

-- Sizes and places `root` as the main UI root. Gives the camera of its first child and the main UI camera's
-- object (either nil where there is none).
function SecondRoot.MatchMain(root)
  local main = UIRoots.GetMainRoot()
  local scaling = main and main:GetComponent("UIRoot")
  local own = root.gameObject:GetComponent("UIRoot")
  if scaling ~= nil and own ~= nil then
    own.scalingStyle = scaling.scalingStyle
    own.manualWidth = scaling.manualWidth
    own.manualHeight = scaling.manualHeight
    own.fitWidth = scaling.fitWidth
    own.fitHeight = scaling.fitHeight
  end
  local mainCamera = UIRoots.GetUICameraRoot()
  -- The new root's first child holds its camera.
  local first = root.transform.childCount > 0 and root.transform:GetChild(0) or nil
  local camera = first and first.gameObject:GetComponent("Camera")
  if mainCamera ~= nil and camera ~= nil then
    camera.rect = mainCamera:GetComponent("Camera").rect
  end
  if camera ~= nil and first.gameObject:GetComponent("UICamera") == nil then
    first.gameObject:AddComponent("UICamera")
  end
  return camera, mainCamera
end

return SecondRoot
