-- The platform screen: starts the platform SDK, saves a screenshot, picks a gallery image and makes a QR
-- code with an icon, and logs what comes back on the native-result channel (the platform contract
-- describes the events and their members).
local Events = require "Events"
local ServerConfig = require "ServerConfig"
local cjson = require "cjson"

local PlatformSample = {}

local Listeners = {
  sdk_init = "sample.platform.init",
  screenshot_saved = "sample.platform.screenshot",
  image_write_failed = "sample.platform.write_failed",
  image_picked = "sample.platform.picked",
}

local InviteUrl = "https://qorpoker.example/invite?from=sample"

-- The screenshot waits for the lobby, which the start-up builds in the same frame, to be drawn.
local ScreenshotDelayFrames = 3
local framesToScreenshot = nil

-- The platform kind the host runs as: only the phone writes image files (RuntimePlatform.Android).
local AndroidPlatform = 1

-- What came back, kept until the lobby's samples page is open to show it: the QR code and the picked image.
local shown = { QrCode = nil, Picked = nil }
local onPage = {}

-- Puts a texture in its small panel of the samples page, when the page is open.
local function showOnPage(name)
  local LobbyEffects = require "LobbyEffects"
  local page = LobbyEffects.Page()
  local texture = shown[name]
  if page == nil or texture == nil then return false end
  local widget = UITools.FindComponentByPath("Page/Platform/" .. name, page, "UITexture")
  if widget == nil then return false end
  widget.mainTexture = texture
  widget.gameObject:SetActive(true)
  return true
end

local function showQrCode()
  local icon = Texture2D.New(32, 32)
  local qr = QrCodeTools.Instance
  qr.BorderWidth = 2
  local sprite = qr:CreateSprite(256, 256, icon, InviteUrl)
  shown.QrCode = sprite.texture
  AppLogger.Log(("Platform: QR code made, %dx%d with an icon."):format(sprite.texture.width, sprite.texture.height))
end

-- Sends a support ticket to the game servers' HTTP API and logs the answer.
local function sendSupportTicket()
  local api = ServerConfig.api
  if not api then
    return
  end
  local url = ("http://%s:%d/support/ticket"):format(api.host, api.port)
  local ticket = cjson.encode({ topic = "sample", text = "The platform screen says hello." })
  SDKUtils.RequestGameSupportTicket(url, ticket, function(status, body, errorType)
    AppLogger.Log(("Platform: support ticket answered %d %s%s."):format(status, body, errorType ~= "" and (" (" .. errorType .. ")") or ""))
  end)
end

function PlatformSample.Start()
  Events.On(Listeners.sdk_init, function(text)
    AppLogger.Log("Platform: SDK started, " .. text)
  end)
  Events.On(Listeners.screenshot_saved, function(text)
    local message = cjson.decode(text)
    if ApplicationFacade.Platform == AndroidPlatform then
      AppLogger.Log(("Platform: screenshot saved at %s."):format(message.path))
    else
      AppLogger.Log(("Platform: screenshot taken; off the phone no file is written (it would be %s)."):format(message.path))
    end
    NativeToolkit.PickImage("{}")
  end)
  Events.On(Listeners.image_write_failed, function(text)
    AppLogger.Warning("Platform: the screenshot could not be written: " .. cjson.decode(text).error)
  end)
  Events.On(Listeners.image_picked, function(texture)
    shown.Picked = texture
    AppLogger.Log(("Platform: image picked, %dx%d."):format(texture.width, texture.height))
  end)
  local manager = QorSDKMgr.Instance
  for event, listener in pairs(Listeners) do
    manager:RegisterOperateType(event, listener)
  end

  AppLogger.Log("Platform: SDK start-up returned " .. SDKUtils.InitSDK('{"channel":"sample"}') .. ".")
  framesToScreenshot = ScreenshotDelayFrames
  showQrCode()
  sendSupportTicket()
end

function PlatformSample.Update()
  for name, texture in pairs(shown) do
    if texture ~= nil and not onPage[name] and showOnPage(name) then
      onPage[name] = true
      AppLogger.Log("Platform: the " .. (name == "QrCode" and "QR code" or "picked image") .. " is shown on the samples page.")
    end
  end
  -- A page opened again shows them again.
  local LobbyEffects = require "LobbyEffects"
  if LobbyEffects.Page() == nil then onPage = {} end
  if framesToScreenshot == nil then
    return
  end
  framesToScreenshot = framesToScreenshot - 1
  if framesToScreenshot <= 0 then
    framesToScreenshot = nil
    NativeToolkit.SaveScreenshot("platform-sample")
  end
end

return PlatformSample
