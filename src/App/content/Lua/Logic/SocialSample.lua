-- The social screen: logs in to the social network once its SDK is up, shows the user's name and profile
-- picture, records an attribution event for the login, and registers the device for push messages.
local Events = require "Events"
local cjson = require "cjson"

local SocialSample = {}

local Permissions = { "public_profile", "email" }
local RetrySeconds = 0.5
local MaxTries = 20

local Listeners = {
  social_login = "sample.social.login",
  social_user_details = "sample.social.details",
  social_profile_picture = "sample.social.picture",
  deep_link = "sample.social.deeplink",
}

local tries = 0
local waiting = -1

local function login()
  tries = tries + 1
  FBToolKit.Instance:FacebookLogin(cjson.encode(Permissions))
end

function SocialSample.Start()
  Events.On(Listeners.social_login, function(text)
    local answer = cjson.decode(text)
    if answer.error then
      -- The SDK starts during start-up and answers on a later frame: try again shortly.
      if tries < MaxTries then
        waiting = RetrySeconds
      else
        AppLogger.Warning("Social: login failed: " .. answer.error)
      end
      return
    end
    AppLogger.Log("Social: logged in.")
    AttributionTracker.GetInstance():RecordEvent("social_login", cjson.encode({ method = "social" }))
    local kit = FBToolKit.Instance
    kit:FacebookGetUserDetails()
    kit:FacebookGetProfilePic()
    if NetSettings.PushServerUrl ~= "" then
      local push = PushMessageUtil.Instance
      push:EquipmentPost(NetSettings.PushServerUrl .. "/push/register",
        cjson.encode({ device = "desktop", user = "social", token = push.PushToken or "none" }))
    end
  end)
  Events.On(Listeners.social_user_details, function(text)
    local user = cjson.decode(cjson.decode(text).message)
    AppLogger.Log(("Social: user %s (%s)."):format(user.name, user.id))
  end)
  Events.On(Listeners.social_profile_picture, function(texture)
    AppLogger.Log(("Social: profile picture shown, %dx%d."):format(texture.width, texture.height))
  end)
  Events.On(Listeners.deep_link, function(text)
    AppLogger.Log("Social: deep link " .. cjson.decode(text).link)
  end)
  local manager = QorSDKMgr.Instance
  for event, listener in pairs(Listeners) do
    manager:RegisterOperateType(event, listener)
  end
  login()
end

function SocialSample.Update(deltaTime)
  if waiting < 0 then
    return
  end
  waiting = waiting - deltaTime
  if waiting < 0 then
    login()
  end
end

return SocialSample
