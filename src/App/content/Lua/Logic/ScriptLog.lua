-- The scripts' log file: every line the scripts log goes to the host's log as before and, through the log-file
-- component, into scripts.log of the app's log folder (persistent/qorpoker/logs/). The last lines are also kept for
-- the lobby's log view.
local ScriptLog = {}

ScriptLog.FileName = "scripts.log"
ScriptLog.Kept = 200

local recent = {}
local started = false

local function keep(line)
  recent[#recent + 1] = line
  if #recent > ScriptLog.Kept then table.remove(recent, 1) end
end

local function writer(kind, log)
  return function(message)
    log(message)
    local line = ("[%s] %s"):format(kind, tostring(message))
    keep(line)
    -- A log file that cannot be written must not stop the script that logs.
    local ok, err = pcall(LogFileStore.Write, ScriptLog.FileName, line)
    if not ok then
      log("The scripts' log file could not be written: " .. tostring(err))
    end
  end
end

-- Opens the log file with a start line and sends every later script log line to it as well.
function ScriptLog.Start()
  if started then return end
  started = true
  AppLogger.Log = writer("log", AppLogger.Log)
  AppLogger.Warning = writer("warning", AppLogger.Warning)
  AppLogger.Error = writer("error", AppLogger.Error)
  AppLogger.Log("The scripts' log starts.")
end

-- The last `count` lines, oldest first.
function ScriptLog.Recent(count)
  local first = math.max(1, #recent - count + 1)
  local lines = {}
  for i = first, #recent do lines[#lines + 1] = recent[i] end
  return lines
end

return ScriptLog
