-- The voice message sample: records two seconds from the microphone, receives the finished message on
-- the native-result channel, decodes its block into a clip and plays it. F3 records again.
local Events = require "Events"
local cjson = require "cjson"

local VoiceSample = {}

local StartedEvent = "voice_record_started"
local FinishedEvent = "voice_record_finished"
local Listeners = { started = "sample.voice.started", finished = "sample.voice.finished", key = "key.voice" }
local RecordSeconds = 2

local recorder
local recordingFor

local function record()
  recorder:TryStartRecording()
  recorder:RecordeStartTime()
  recordingFor = 0
end

function VoiceSample.Start()
  recorder = MicrophoneManager.Instance()
  Events.On(Listeners.started, function(text)
    AppLogger.Log("Voice: recording started, " .. text)
  end)
  Events.On(Listeners.finished, function(message)
    local clip = recorder:Decode(message.Seconds, message.Data)
    recorder.Player:Play("")
    AppLogger.Log(("Voice: message of %d s in %d bytes decoded, playing: %s."):format(
      message.Seconds, #message.Data, tostring(recorder.Player.IsPlaying)))
  end)
  QorSDKMgr.Instance:RegisterOperateType(StartedEvent, Listeners.started)
  QorSDKMgr.Instance:RegisterOperateType(FinishedEvent, Listeners.finished)
  Events.On(Listeners.key, record)
  InputBindings.Instance:RegisterKey("f3", Listeners.key)
  record()
end

function VoiceSample.Update(deltaTime)
  if not recordingFor then
    return
  end
  recordingFor = recordingFor + deltaTime
  if recordingFor >= RecordSeconds then
    recordingFor = nil
    recorder:FinishRecording()
  end
end

return VoiceSample
