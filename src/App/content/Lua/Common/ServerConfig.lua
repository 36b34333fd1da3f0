-- Where the scripts find the game servers. The HTTP API is used only once its address is set here,
-- for example: api = { host = "127.0.0.1", port = 18481 }.
return {
  api = nil,
}
