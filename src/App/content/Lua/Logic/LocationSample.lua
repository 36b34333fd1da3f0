-- Asks for the location permission and logs the position message that the location service sends on
-- the native-result channel (the platform contract describes its members).
local Events = require "Events"
local cjson = require "cjson"

local LocationSample = {}

local LocationEvent = "location"
local ListenerId = "sample.location"
local FineLocation = "android.permission.ACCESS_FINE_LOCATION"

function LocationSample.Start()
  Events.On(ListenerId, function(text)
    local message = cjson.decode(text)
    if message.result == "success" then
      AppLogger.Log(("Location: longitude %s, latitude %s."):format(tostring(message.longitude), tostring(message.latitude)))
    else
      AppLogger.Log("Location failed: " .. tostring(message.reason))
    end
  end)
  QorSDKMgr.Instance:RegisterOperateType(LocationEvent, ListenerId)
  DeviceServices.PermissionRequest(FineLocation)
end

return LocationSample
