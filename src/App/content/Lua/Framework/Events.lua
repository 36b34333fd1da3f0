-- Routes the host's events to the handlers registered under their ids. The host calls one global
-- function per kind of event with an id first; the id tells which handler is meant.
local Events = {}

local handlers = {}

function Events.On(id, handler)
  handlers[tostring(id)] = handler
end

function Events.Off(id)
  handlers[tostring(id)] = nil
end

function Events.Raise(id, ...)
  local handler = handlers[tostring(id)]
  if handler then
    return handler(...)
  end
end

return Events
