-- Where the scripts find the game servers' HTTP API: the host's setting, which the app points at its
-- loopback stand-in. A port of 0 means no API is configured.
local port = NetSettings.HttpApiPort
return {
  api = port > 0 and { host = NetSettings.HttpApiHost, port = port } or nil,
}
