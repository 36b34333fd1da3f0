-- Starts the performance collector with the collection server the host names; it then samples every frame.
local CollectSample = {}

local AppId = 10006

function CollectSample.Start()
  PymCollecterMgr.Init(AppId, PymCollectSettings.ReportUrl)
  PymCollecterMgr.SetSceneID("lobby")
  AppLogger.Log(("Collector %s started (%s, %s MB)."):format(PymCollecterMgr.GetBrindleSdkVersion(),
    PymCollecterMgr.GetDeviceInfo(PymDeviceInfo.OperatingSystem), PymCollecterMgr.GetDeviceInfo(PymDeviceInfo.TotalMemoryMB)))
end

return CollectSample
