-- The lobby: one screen opened from its template through the panel manager under the main UI root. It holds a
-- title, the games area (one button per registered game, built from the area's entry model), the samples entry,
-- the join button, the sound toggle, the table list, the log and language entries and the version strip. Every
-- control is a button with a label from the localization table, reachable by the arrow keys, pressed by Enter.
-- Opening the lobby closes the start-up view and hides the start-up screen: from here on the lobby is the screen.
local Events = require "Events"
local LobbyGames = require "LobbyGames"
local ScriptLog = require "ScriptLog"

local LobbySample = {}

LobbySample.PanelPath = "UI/LobbyPanel"
LobbySample.PanelName = "LobbyPanel"
LobbySample.EntryPath = "Games/Entry"
LobbySample.LogViewPath = "UI/LogView"
LobbySample.LogViewName = "LogView"
LobbySample.LogLines = 20
LobbySample.SplashName = "Splash"

local joins = 0
local panel = nil

local function bind(root, path, kind, handler)
  local id = UITools.AddEvtArg(root, path, path, kind)
  if id ~= 0 then
    Events.On(id, handler)
  end
  return id
end

LobbySample.Bind = bind

-- The text of a key of the localization table in the current language.
function LobbySample.Text(key)
  return Localization.Get(key)
end

-- Closes the start-up view the root client opened and hides the start-up screen object and the splash.
local function closeStartup()
  local open = PanelManager.getInstance():GetPanel(PanelPaths.StartupPanel) ~= nil
  UIRoots.ClosePanel(PanelPaths.StartupPanel)
  StartGame.HideStartupScreen(UIRoots.GetMainRoot())
  -- The splash's picture stays in the scene under the lobby's backdrop; it would show behind the games.
  local splash = GameObject.Find(LobbySample.SplashName)
  if splash ~= nil then splash:SetActive(false) end
  if open then AppLogger.Log("Lobby: the start-up view is closed.") end
end

-- The version strip: the build's version, branch and script revision.
local function fillVersion(root)
  local label = UITools.FindComponentByPath("Version", root, "UILabel")
  local channel = AppData.ChannelData
  if label == nil or channel == nil then return end
  local revision = PrefsStore.GetInt(PrefsKeyNames.DataRevision, channel.Svn)
  local branch = (channel.Branch ~= nil and channel.Branch ~= "") and (" " .. channel.Branch) or ""
  label.text = ("%s %s%s  r%d"):format(LobbySample.Text("lobby.version"), channel.Version, branch, revision)
end

-- One button per registered game, named after its id under the games area's grid, in the lobby's order.
local function buildGames(root)
  local model = UITools.GetSceneObject(LobbySample.EntryPath, root)
  local grid = UITools.GetSceneObject(LobbyGames.GridPath, root)
  if model == nil or grid == nil then
    AppLogger.Warning("The lobby's games area is missing from " .. LobbySample.PanelPath .. ".")
    return
  end
  for _, entry in ipairs(LobbyGames.List()) do
    local button = UITools.CloneSceneObject(model, grid, entry.id)
    button:SetActive(true)
    local text = UITools.GetSceneObject("Label", button)
    local localize = text and (text:GetComponent("UILocalize") or text:AddComponent("UILocalize"))
    if localize ~= nil then
      localize.key = entry.label or entry.id
      localize.value = LobbySample.Text(localize.key)
    end
    local path = LobbyGames.ButtonPath(entry.id)
    bind(root, path, UIEventKinds.Click, function()
      LobbyGames.Open(entry.id, root)
    end)
  end
  UITools.FindComponentByPath(LobbyGames.GridPath, root, "UIGrid"):Reposition()
end

-- The log view: the last lines the scripts logged, with its own copy, clear and close buttons.
local function openLogView()
  local manager = PanelManager.getInstance()
  manager:OpenPanel(LobbySample.LogViewPath, LobbySample.LogViewName, false)
  local view = manager:GetPanel(LobbySample.LogViewPath)
  if view == nil then return end
  local label = UITools.FindComponentByPath("Text", view, "UILabel")
  if label ~= nil then
    label.text = table.concat(ScriptLog.Recent(LobbySample.LogLines), "\n")
  end
  local token
  local function close()
    UIRoots.ClosePanel(LobbySample.LogViewPath)
  end
  token = LobbyGames.PushBack(close, "log view")
  -- The view's own buttons destroy it; the Escape level goes with it.
  bind(view, "Close", UIEventKinds.Click, function() LobbyGames.Remove(token); close() end)
  bind(view, "Clear", UIEventKinds.Click, function() LobbyGames.Remove(token); close() end)
  AppLogger.Log("Lobby: the log view is open.")
end

-- English and French take turns; every label of the lobby follows.
local function switchLanguage()
  local next = Localization.currentLanguage == "French" and "English" or "French"
  Localization.currentLanguage = next
  if panel ~= nil then fillVersion(panel) end
  AppLogger.Log("Lobby: the language is " .. next .. ".")
end

function LobbySample.Open()
  PanelManager.getInstance():OpenPanel(LobbySample.PanelPath, LobbySample.PanelName, false)
  panel = PanelManager.getInstance():GetPanel(LobbySample.PanelPath)
  closeStartup()
  if panel == nil then
    AppLogger.Warning("The lobby panel " .. LobbySample.PanelPath .. " is missing.")
    return nil
  end
  fillVersion(panel)
  buildGames(panel)
  bind(panel, "Join", UIEventKinds.Click, function()
    joins = joins + 1
    AppLogger.Log(("Lobby: join clicked (%d)."):format(joins))
  end)
  bind(panel, "Tables", UIEventKinds.ScrollViewStoppedMoving, function()
    AppLogger.Log("Lobby: the table list came to rest.")
  end)
  bind(panel, "Sound", UIEventKinds.ToggleChange, function()
    local toggle = UITools.FindComponentByPath("Sound", panel, "UIToggle")
    AppLogger.Log("Lobby: sound " .. (toggle.value and "on" or "off") .. ".")
  end)
  bind(panel, "Log", UIEventKinds.Click, openLogView)
  bind(panel, "Language", UIEventKinds.Click, switchLanguage)
  AppLogger.Log("Lobby panel opened: " .. panel.name .. ".")
  return panel
end

return LobbySample
