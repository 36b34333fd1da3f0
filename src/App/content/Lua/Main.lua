-- The main script: the entry function runs once when the host has started the scripts, the update
-- function every frame, and the handler functions receive the host's events.
local Events = require "Events"
local cjson = require "cjson"
local ScriptLog = require "ScriptLog"
local HttpSample = require "HttpSample"
local CollectSample = require "CollectSample"
local LocationSample = require "LocationSample"
local PlatformSample = require "PlatformSample"
local AdSample = require "AdSample"
local StoreSample = require "StoreSample"
local SocialSample = require "SocialSample"
local VoiceSample = require "VoiceSample"
local UISample = require "UISample"
local LobbySample = require "LobbySample"
local LobbyEffects = require "LobbyEffects"
local LobbyGames = require "LobbyGames"
local Rounds = require "Rounds"
-- Each game module registers its lobby entry with LobbyGames when it is required.
require "Games"

local LaunchCountKey = "LaunchCount"

-- The greeting sent to the game server once connected; the server answers under the same id.
local HelloId = 1001

local Keys = {
  Back = "key.back",
  Status = "key.status",
  VoiceCheck = "key.voicecheck",
}

local frames, seconds, paused = 0, 0, false

-- The compiled traces LuaJIT holds; their numbers stay within its trace limit (1000 by default).
local traceinfo = require("jit.util").traceinfo
local function traces()
  local count = 0
  for trace = 1, 1000 do
    if traceinfo(trace) then count = count + 1 end
  end
  return count
end

local function status()
  return cjson.encode({
    frames = frames, seconds = math.floor(seconds), paused = paused,
    compiler = jit.status() and "on" or "off", traces = traces(),
    renderer = SystemInfoFacade.GraphicsDeviceName, gl = SystemInfoFacade.GraphicsDeviceVersion,
  })
end

function Main()
  ScriptLog.Start()
  local launches = PrefsStore.GetInt(LaunchCountKey, 0) + 1
  PrefsStore.SetInt(LaunchCountKey, launches)
  PrefsStore.Save()

  local channel = AppData.ChannelData
  AppLogger.Log(("Scripts started (launch %d, channel %s, version %s)."):format(
    launches, channel and channel.ChannelID or "none", channel and channel.Version or "none"))

  -- Escape goes back one level; on the lobby itself it ends the app.
  Events.On(Keys.Back, function()
    if not LobbyGames.Back() then ApplicationFacade.Quit() end
  end)
  Events.On(Keys.Status, function() AppLogger.Log("Status: " .. status()) end)
  InputBindings.Instance:RegisterKey("escape", Keys.Back)
  InputBindings.Instance:RegisterKey("f1", Keys.Status)
  -- Debug: a tone through the voice encoder, decoder and player.
  Events.On(Keys.VoiceCheck, function() VoiceToneCheck.Play() end)
  InputBindings.Instance:RegisterKey("f2", Keys.VoiceCheck)

  HttpSample.Start(launches)
  CollectSample.Start()
  LocationSample.Start()
  PlatformSample.Start()
  AdSample.Start()
  StoreSample.Start()
  SocialSample.Start()
  VoiceSample.Start()
  local lobby = LobbySample.Open()
  UISample.ShowPicture(lobby)
  LobbyEffects.Start(lobby)
  LobbyGames.OpenAtStart(lobby)

  local tcp = TcpManager.getInstance()
  tcp.connectedDelegate = function()
    tcp:sendPbf(HelloId, "hello from the lobby")
    Rounds.Connected()
  end
  tcp:connectWithIP(NetSettings.GameServerHost, NetSettings.GameServerPort)
end

function Update(deltaTime, unscaledDeltaTime)
  frames = frames + 1
  seconds = seconds + unscaledDeltaTime
  VoiceSample.Update(deltaTime)
  PlatformSample.Update()
  SocialSample.Update(unscaledDeltaTime)
end

function OnNetworkInit()
  AppLogger.Log("Network module ready.")
end

-- TCP packets arrive as (message id, extra field, body); the host's own events as (event id, 0, text).
function OnNetworkEvent(id, second, third)
  if id == ClientEventIds.Pause then
    paused = true
  elseif id == ClientEventIds.Resume then
    paused = false
    AppLogger.Log("Resumed after " .. tostring(third) .. " s.")
  elseif id == ClientEventIds.TcpError then
    AppLogger.Log("Connection closed: " .. tostring(third))
  elseif id == HelloId then
    AppLogger.Log("Game server replied: " .. third)
  else
    Events.Raise(id, second, third)
  end
end

function OnHttpResponse(id, payload)
  Events.Raise(id, payload)
end

function OnNativeEvent(listener, ...)
  Events.Raise(listener, ...)
end

function OnObjectEvent(id, ...)
  Events.Raise(id, ...)
end

function OnUIEvent(id, ...)
  Events.Raise(id, ...)
end

function OnSceneObjectEvent(id, event)
  Events.Raise("object." .. id, event)
end

function OnTextDownload(id, state, text)
  Events.Raise(id, state, text)
end

function OnTextureDownload(id, state, texture)
  Events.Raise(id, state, texture)
end
