-- Asks the game servers' HTTP API for a text and posts a form to it, and logs both answers, which
-- arrive through the HTTP response function. Failed requests come back under the error prefix.
local Events = require "Events"
local ServerConfig = require "ServerConfig"

local HttpSample = {}

local ErrorPrefix = "error_"
local GetId, PostId = "sample.get", "sample.post"

-- The last answer of each request is kept in the preferences, where the next launch can read it.
local AnswerKeyPrefix = "HttpSampleAnswer."

local function listen(id)
  Events.On(id, function(answer)
    AppLogger.Log(("HTTP answer %s: %s"):format(id, answer))
    PrefsStore.SetString(AnswerKeyPrefix .. id, answer)
    PrefsStore.Save()
  end)
  Events.On(ErrorPrefix .. id, function(failure)
    AppLogger.Warning(("HTTP request %s failed: %s"):format(id, failure))
  end)
end

function HttpSample.Start(launches)
  local api = ServerConfig.api
  if not api then
    AppLogger.Log("No HTTP API is configured; the HTTP sample does not run.")
    return
  end
  listen(GetId)
  listen(PostId)
  local client = HttpClient.getInstance()

  local get = HttpRequest.New(GetId, api.host, api.port, "text")
  get:addArgument("launch", launches)
  client:get(get)

  local post = HttpRequest.New(PostId, api.host, api.port, "multipart")
  post:addArgument("player", "guest")
  post:addArgument("score", 1200)
  client:post(post)
end

return HttpSample
