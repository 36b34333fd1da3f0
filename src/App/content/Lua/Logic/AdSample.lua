-- The advertising screen: starts the advertising bridge, has a rewarded placement loaded, shows it once
-- it is ready and logs the loaded, reward and closed events that come back on the native-result channel.
local Events = require "Events"
local cjson = require "cjson"

local AdSample = {}

local Placement = "sample_rewarded"
local Scenario = "sample_bonus"

local Listeners = {
  ad_initialized = "sample.ads.initialized",
  rewarded_loaded = "sample.ads.loaded",
  rewarded_reward = "sample.ads.reward",
  rewarded_closed = "sample.ads.closed",
}

local shown = false

-- One line of the ad-event log: it goes into the day file of cache/qorpoker/adlog/.
local function record(what, placement)
  QorADLocalLog.AddLog(cjson.encode({ event = what, placement = placement }))
end

function AdSample.Start()
  Events.On(Listeners.ad_initialized, function()
    AppLogger.Log("Ads: ready.")
    AdMediationToolKit.AddAutoLoadRewardAdPlacementID(cjson.encode({ Placement }))
  end)
  Events.On(Listeners.rewarded_loaded, function(text)
    AppLogger.Log(("Ads: rewarded ad loaded (%s)."):format(cjson.decode(text).placementId))
    if not shown and AdMediationToolKit.HasAdReady(Placement) then
      shown = true
      AdMediationToolKit.ShowRewardedVideo(Placement, Scenario)
    end
  end)
  Events.On(Listeners.rewarded_reward, function(text)
    local message = cjson.decode(text)
    AppLogger.Log(("Ads: reward earned (%s, %s)."):format(message.adFormat, message.placementId))
    record("reward", message.placementId)
  end)
  Events.On(Listeners.rewarded_closed, function()
    AppLogger.Log("Ads: rewarded ad closed.")
  end)
  local manager = QorSDKMgr.Instance
  for event, listener in pairs(Listeners) do
    manager:RegisterOperateType(event, listener)
  end
  AdMediationToolKit.Init()
end

return AdSample
