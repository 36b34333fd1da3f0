-- Runs once in every new state, before any script. It installs the Lua side of the host binding and
-- returns the functions the host keeps for itself. Host functions never raise Lua errors themselves: on
-- failure they return (false, message), and the wrappers made here raise the message at the caller.
local path, cpath, isnull, loadscript, report, warn, roomlost, reached = ...

local error, type, tostring, pairs, next, pcall = error, type, tostring, pairs, next, pcall
local setmetatable, setfenv, rawget, rawset, require = setmetatable, setfenv, rawget, rawset, require
local traceback, getinfo = debug.traceback, debug.getinfo
local xpcall = xpcall
local rawloadfile, loadlib, open = loadfile, package.loadlib, io.open
local create, resume, yield, running = coroutine.create, coroutine.resume, coroutine.yield, coroutine.running
local collectgarbage, rawload = collectgarbage, load
local select, concat = select, table.concat

-- LuaJIT's own folders, before the host's paths replace them: the compiler's table of messages is there.
local jitpath = package.path

package.path = path
package.cpath = cpath

local host = {}

local function wrap(cf)
  return function(...)
    local r, e = cf(...)
    if e ~= nil then error(e, 2) end
    return r
  end
end

-- The message handler of every call from the host. The traceback starts at the function where the
-- error was raised (level 1 is this handler), leaving out error() itself. The message is joined on
-- here rather than handed to debug.traceback, which would cut it at an embedded zero.
function host.traceback(message)
  if type(message) ~= "string" then
    local ok, text = pcall(tostring, message)
    message = ok and type(text) == "string" and text or "(error object is not a string)"
  end
  local raiser = getinfo(2, "f")
  return message .. traceback("", raiser and raiser.func == error and 3 or 2)
end

-- Called in a protected call to grow the stack before the host pushes a call's values: its frame is
-- larger than any such call needs, and if the stack cannot grow that far the call fails here.
function host.reserve()
  local a1, a2, a3, a4, a5, a6, a7, a8, a9, a10, a11, a12, a13, a14, a15, a16, a17, a18, a19, a20
  local b1, b2, b3, b4, b5, b6, b7, b8, b9, b10, b11, b12, b13, b14, b15, b16, b17, b18, b19, b20
  local c1, c2, c3, c4, c5, c6, c7, c8
end

-- One collector step, run by the host when what it allocated made one due.
function host.step()
  collectgarbage("step", 0)
end

function host.collect(what, arg)
  return collectgarbage(what, arg)
end

-- Places a value under a dotted global name, making the tables on the way.
function host.place(name, value)
  local t, first = _G, 1
  while true do
    local dot = name:find(".", first, true)
    if not dot then break end
    local part = name:sub(first, dot - 1)
    local inner = rawget(t, part)
    if inner == nil then
      inner = {}
      rawset(t, part, inner)
    end
    t, first = inner, dot + 1
  end
  rawset(t, name:sub(first), value)
end

-- Events read as a small object with Add and Remove, bound to the object (or class) they belong to.
local function eventcall(cf, proxy, fn)
  local _, e
  if proxy[3] then _, e = cf(fn) else _, e = cf(proxy[1], fn) end
  if e ~= nil then error(e, 3) end
end
local eventmeta = {
  __index = {
    Add = function(proxy, fn) eventcall(proxy[2].add, proxy, fn) end,
    Remove = function(proxy, fn) eventcall(proxy[2].remove, proxy, fn) end,
  },
}
local function event(target, info, static)
  return setmetatable({ target, info, static }, eventmeta)
end

local function set(name, setters, getters, key, target, value, static)
  local s = setters[key]
  if s == nil then
    if getters[key] ~= nil then error(("'%s.%s' is read-only"):format(name, tostring(key)), 3) end
    return false
  end
  local _, e
  if static then _, e = s(value) else _, e = s(target, value) end
  if e ~= nil then error(e, 3) end
  return true
end

-- Builds the class table of a host class (under its global name unless told otherwise) and returns the
-- metatable of its objects. Methods and getters that raise their own errors (direct) are used as they are.
function host.defineClass(name, methods, getters, setters, events, sgetters, ssetters, sevents, gc, tostr, global, direct)
  local class, instance = {}, {}
  local meta = { __gc = gc, __tostring = wrap(tostr) }
  for k, cf in pairs(methods) do
    local f = direct and cf or wrap(cf)
    -- Methods named like metamethods ("__call", "__eq") are the objects' operators.
    if k:sub(1, 2) == "__" then meta[k] = f else class[k], instance[k] = f, f end
  end
  if next(getters) == nil and next(events) == nil then
    meta.__index = instance
  else
    meta.__index = function(self, k)
      local m = instance[k]
      if m ~= nil then return m end
      local g = getters[k]
      if g ~= nil then
        -- A getter that raises its own errors is tail-called: its value goes straight to the script.
        if direct then return g(self) end
        local v, e = g(self)
        if e ~= nil then error(e, 2) end
        return v
      end
      local info = events[k]
      if info ~= nil then return event(self, info, false) end
      return nil
    end
  end
  meta.__newindex = function(self, k, v)
    if not set(name, setters, getters, k, self, v, false) then
      error(("%s has no member '%s' to set"):format(name, tostring(k)), 2)
    end
  end
  setmetatable(class, {
    __index = function(_, k)
      local g = sgetters[k]
      if g ~= nil then
        if direct then return g() end
        local v, e = g()
        if e ~= nil then error(e, 2) end
        return v
      end
      local info = sevents[k]
      if info ~= nil then return event(nil, info, true) end
      return nil
    end,
    __newindex = function(t, k, v)
      if not set(name, ssetters, sgetters, k, nil, v, true) then rawset(t, k, v) end
    end,
  })
  if global then host.place(name, class) end
  return meta
end

IsNull = wrap(isnull)

-- Scripts come from the host's reader, as text only: a precompiled chunk is refused.
local function findscript(name)
  local f, message, missing = loadscript(name)
  if f == false then error(message, 3) end
  return f, message, missing
end

-- Modules load from two places only: scripts through the host's reader (the verified bundles), and the
-- system's Lua modules from the folders fixed when the state was made, whatever a script writes into
-- package.path or package.cpath later. Lua files there load as text only.
local function findfile(name, patterns)
  local file, tried = name:gsub("%.", "/"):gsub("%%", "%%%%"), {}
  for pattern in patterns:gmatch("[^;]+") do
    local candidate = pattern:gsub("%?", file)
    local handle = open(candidate, "rb")
    if handle then
      handle:close()
      return candidate
    end
    tried[#tried + 1] = "\n\tno file '" .. candidate .. "'"
  end
  return nil, table.concat(tried)
end

-- The trace compiler's watcher, from the state's start. A trace whose machine code cannot be placed
-- (no free address space within reach of the library) is aborted, and the abort flushes every trace, so
-- hot code is recorded again at once and never placed: scripts would run thousands of times slower
-- than in the interpreter. On the first such abort the compiler is turned off for this state, with one
-- warning, and the scripts go on in the interpreter. It also keeps the highest trace number made since
-- the last flush, for host.compiler.
-- The same abort comes when the total of machine code reaches the compiler's limit (512 KB by default),
-- after which LuaJIT would flush and start over: the limit is raised far beyond what the traces can
-- take (at most 1000 traces of a few kilobytes each before the trace limit flushes them), so that the
-- abort means the room is gone.
local compiler = { off = false, highest = 0 }

-- The compiler's own functions, kept before any script can replace them.
local jitlib = type(jit) == "table" and {
  off = jit.off, flush = jit.flush, status = jit.status, traceinfo = require("jit.util").traceinfo,
}

-- Turns the compiler off for good in this state, with one warning saying why.
local function turnoff(why)
  if compiler.off then return end
  compiler.off = true
  if jitlib then
    jitlib.off()
    jitlib.flush()
  end
  warn("the Lua compiler is turned off: " .. why .. ", so scripts run in the interpreter from now on")
end

-- The abort code of "failed to allocate mcode memory", from the compiler's own table of messages where
-- LuaJIT's folder has it, else the code this message has in the 2.1 builds.
local function mcodeabort()
  -- Only the system folders: a relative entry ("./?.lua") would read the working folder.
  local absolute = {}
  for pattern in jitpath:gmatch("[^;]+") do
    if pattern:sub(1, 1) == "/" then absolute[#absolute + 1] = pattern end
  end
  local file = findfile("jit.vmdef", table.concat(absolute, ";"))
  local chunk = file and rawloadfile(file, "t")
  local ok, vmdef = false, nil
  if chunk then ok, vmdef = pcall(chunk) end
  if ok and type(vmdef) == "table" and type(vmdef.traceerr) == "table" then
    for code, text in pairs(vmdef.traceerr) do
      if text == "failed to allocate mcode memory" then return code end
    end
  end
  return 27
end

if type(jit) == "table" and jit.attach then
  local jiton, status, attach = jit.on, jit.status, jit.attach
  local mcode = mcodeabort()
  jit.opt.start("maxmcode=65536")
  -- LuaJIT keeps one handler per event: a script's handler of trace events runs from the watcher's.
  local scripthandler
  attach(function(what, trace, func, pc, code, ...)
    if what == "stop" then
      if trace > compiler.highest then compiler.highest = trace end
    elseif what == "flush" then
      compiler.highest = 0
    elseif what == "abort" and code == mcode and status() then
      -- The host says what it knows of the library's room, with the flags the compiler had.
      roomlost(concat({ select(2, status()) }, " "))
      turnoff("it failed to allocate machine-code memory (no free address space within reach of the LuaJIT "
        .. "library, or the machine-code limit was set too low)")
    end
    if scripthandler then
      local ok, message = xpcall(scripthandler, host.traceback, what, trace, func, pc, code, ...)
      if not ok then report(message) end
    end
  end, "trace")
  jit.attach = function(f, event)
    if event == "trace" then
      scripthandler = f
    elseif event == nil and f == scripthandler then
      scripthandler = nil
    else
      return attach(f, event)
    end
  end
  -- Once turned off, the compiler stays off: for want of room it would only fail again, and after a
  -- script reached what the finalizer guard cannot see, compiled code could meet a finalizer that raises.
  jit.on = function(...)
    if not compiler.off then return jiton(...) end
  end
end

-- Whether the compiler is on, and how many traces it holds.
function host.compiler()
  if not jitlib then return false, 0 end
  local traces = 0
  for trace = 1, compiler.highest do
    if jitlib.traceinfo(trace) then traces = traces + 1 end
  end
  return (jitlib.status()), traces
end

local function bundleloader(name)
  local f, message, missing = findscript(name)
  if f then return f end
  if missing then return message end
  error(message, 0)
end

local function systemloader(name)
  local file, tried = findfile(name, path)
  if not file then return tried end
  local f, message = rawloadfile(file, "t")
  if not f then error(("error loading module '%s' from file '%s':\n\t%s"):format(name, file, message), 0) end
  return f
end

local function opener(name)
  local mark = name:find("-", 1, true)
  if mark then name = name:sub(mark + 1) end
  return "luaopen_" .. name:gsub("%.", "_")
end

local function nativeloader(name)
  local file, tried = findfile(name, cpath)
  if not file then
    -- A submodule may live in its root's library ("cjson.safe" in cjson.so).
    local root = name:match("^([^.]+)%.")
    if not root then return tried end
    local rootfile, roottried = findfile(root, cpath)
    if not rootfile then return tried .. roottried end
    local f, message, where = loadlib(rootfile, opener(name))
    if f then return f end
    if where == "init" then return "\n\tno module '" .. name .. "' in file '" .. rootfile .. "'" end
    error(("error loading module '%s' from file '%s':\n\t%s"):format(name, rootfile, message), 0)
  end
  local f, message = loadlib(file, opener(name))
  if not f then error(("error loading module '%s' from file '%s':\n\t%s"):format(name, file, message), 0) end
  return f
end

do
  local loaders = package.loaders
  local preload = loaders[1]
  for i = #loaders, 1, -1 do loaders[i] = nil end
  loaders[1], loaders[2], loaders[3], loaders[4] = preload, bundleloader, systemloader, nativeloader
end

-- Finalizers. A finalizer's error is reported with its traceback and goes no further: raised from inside
-- the collector, it would fail whatever call happened to allocate, and when that call is compiled code,
-- this LuaJIT build cannot take the error at all and the process ends. The collector looks a userdata's
-- finalizer up in its metatable when it runs it, and a field that is already there is overwritten with
-- no metamethod to see it, so scripts never get hold of a userdata's metatable itself: getmetatable and
-- debug.getmetatable hand out a stand-in that reads through to it and writes through the guard, which
-- wraps every __gc (rawget, rawset and pairs act on what stands behind; setmetatable on the stand-in is
-- refused, as on any protected metatable). debug.setmetatable on a userdata takes the script's table
-- over: its fields move behind it, and the table itself becomes the stand-in. Finalizers set through
-- ffi.gc and ffi.metatype are wrapped as they are given.
-- What the stand-ins cannot hide is reached through the registry, the upvalues of host and library
-- functions and the locals of the host's frames: a script that asks the debug library for those turns
-- the compiler off first (interpreted code takes a finalizer's error as an ordinary error).
local function guarded(f)
  if f == nil or f == false then return f end
  return function(o)
    local ok, message = xpcall(f, host.traceback, o)
    if not ok then report(message) end
  end
end

local stdgetmeta, stdsetmeta, stdrawget, stdrawset, stdpairs = getmetatable, setmetatable, rawget, rawset, pairs
local rawgetmeta, rawsetmeta = debug.getmetatable, debug.setmetatable
local guardedmeta = setmetatable({}, { __mode = "k" }) -- metatable behind a stand-in -> true
local standin = setmetatable({}, { __mode = "kv" }) -- metatable -> its stand-in
local behind = setmetatable({}, { __mode = "k" }) -- stand-in -> metatable

local function setfield(meta, k, v)
  if k == "__gc" then v = guarded(v) end
  stdrawset(meta, k, v)
end

-- Makes t the stand-in of meta.
local function stand(t, meta)
  guardedmeta[meta] = true
  standin[meta], behind[t] = t, meta
  rawsetmeta(t, {
    __index = meta,
    __newindex = function(_, k, v) setfield(meta, k, v) end,
    __metatable = false,
  })
  return t
end

local function finalizable(v)
  local t = type(v)
  return t == "userdata" or t == "cdata"
end

-- What scripts see of a metatable: its stand-in when it is (or becomes, being a userdata's) guarded.
local function shown(v, meta)
  if guardedmeta[meta] or finalizable(v) then return standin[meta] or stand({}, meta) end
  return meta
end

_G.getmetatable = function(v)
  local meta = rawgetmeta(v)
  if meta == nil or not (guardedmeta[meta] or finalizable(v)) then return stdgetmeta(v) end
  local protected = stdrawget(meta, "__metatable")
  if protected ~= nil then return protected end
  return shown(v, meta)
end

function debug.getmetatable(v)
  if behind[v] then return false end
  local meta = rawgetmeta(v)
  if meta == nil then return nil end
  return shown(v, meta)
end

_G.setmetatable = function(t, meta)
  return stdsetmeta(t, behind[meta] or meta)
end

function debug.setmetatable(v, meta)
  if behind[v] then error("the metatable of a userdata's metatable cannot be changed", 2) end
  meta = behind[meta] or meta
  if type(meta) == "table" and finalizable(v) and not guardedmeta[meta] then
    -- The script keeps its table: what it holds moves behind, and the table becomes the stand-in.
    local script, own = meta, rawgetmeta(meta)
    meta = {}
    for k, value in next, script do meta[k] = value end
    for k in next, meta do stdrawset(script, k, nil) end
    if meta.__gc ~= nil then meta.__gc = guarded(meta.__gc) end
    if own ~= nil then rawsetmeta(meta, own) end
    stand(script, meta)
  end
  return rawsetmeta(v, meta)
end

_G.rawget = function(t, k)
  return stdrawget(behind[t] or t, k)
end

_G.rawset = function(t, k, v)
  local meta = behind[t]
  if meta == nil then return stdrawset(t, k, v) end
  setfield(meta, k, v)
  return t
end

_G.pairs = function(t)
  local meta = behind[t]
  if meta ~= nil then return next, meta, nil end
  return stdpairs(t)
end

do
  local getregistry, getupvalue, setupvalue, upvaluejoin = debug.getregistry, debug.getupvalue, debug.setupvalue, debug.upvaluejoin
  local getlocal, setlocal, getinfo = debug.getlocal, debug.setlocal, debug.getinfo
  local function unguarded(what)
    -- From now on host calls check their closure's upvalue, which a script may now replace.
    reached()
    turnoff("a script used " .. what .. ", which reaches metatables the finalizer guard cannot see")
  end
  -- Host and library functions: the prelude's own and C functions.
  local function hostfunction(f)
    local info = type(f) == "function" and getinfo(f, "S")
    return info and (info.what == "C" or info.source == "=host")
  end
  function debug.getregistry()
    unguarded("debug.getregistry")
    return getregistry()
  end
  function debug.getupvalue(f, n)
    if hostfunction(f) then unguarded("debug.getupvalue on a host function") end
    return getupvalue(f, n)
  end
  function debug.setupvalue(f, n, v)
    if hostfunction(f) then unguarded("debug.setupvalue on a host function") end
    return setupvalue(f, n, v)
  end
  if upvaluejoin then
    function debug.upvaluejoin(f1, n1, f2, n2)
      if hostfunction(f1) or hostfunction(f2) then unguarded("debug.upvaluejoin on a host function") end
      return upvaluejoin(f1, n1, f2, n2)
    end
  end
  -- The frame a level names, counted from the caller of the debug function.
  local function hostframe(first, level)
    local info
    if type(first) == "thread" then info = getinfo(first, level, "S")
    elseif type(first) == "number" then info = getinfo(first + 2, "S") end
    return info and (info.what == "C" or info.source == "=host")
  end
  -- A level counts from the script's frame: one more from here (not a tail call, which would drop this frame).
  function debug.getlocal(first, ...)
    if hostframe(first, ...) then unguarded("debug.getlocal in a host frame") end
    local name, value
    if type(first) == "number" then name, value = getlocal(first + 1, ...) else name, value = getlocal(first, ...) end
    return name, value
  end
  function debug.setlocal(first, ...)
    if hostframe(first, ...) then unguarded("debug.setlocal in a host frame") end
    local name
    if type(first) == "number" then name = setlocal(first + 1, ...) else name = setlocal(first, ...) end
    return name
  end
end

do
  local ok, ffi = pcall(require, "ffi")
  if ok then
    local gc, metatype = ffi.gc, ffi.metatype
    ffi.gc = function(cdata, finalizer)
      return gc(cdata, guarded(finalizer))
    end
    -- The type keeps a copy (the table must not change afterwards), with its finalizer wrapped.
    ffi.metatype = function(ct, meta)
      if type(meta) == "table" then
        local copy = {}
        for k, v in next, behind[meta] or meta do copy[k] = v end
        if copy.__gc ~= nil then copy.__gc = guarded(copy.__gc) end
        meta = copy
      end
      return metatype(ct, meta)
    end
  end
end

function loadfile(name, mode, env)
  local f, message, missing = findscript(name)
  if not f then return nil, missing and ("cannot open " .. tostring(name) .. ":" .. message) or message end
  if env ~= nil then setfenv(f, env) end
  return f
end

function dofile(name)
  local f, message = loadfile(name)
  if not f then error(message, 2) end
  return f()
end
host.dofile = dofile

function load(chunk, chunkname, mode, env)
  return rawload(chunk, chunkname, "t", env)
end

function loadstring(text, chunkname)
  return rawload(text, chunkname, "t")
end

function host.require(name)
  return pcall(require, name)
end

-- Routines: coroutine.start runs a function as a coroutine, its first step at once; inside it
-- coroutine.wait(seconds) and coroutine.step(frames) give control back to the host, whose routine
-- runner resumes it through host.tick once per frame.
local waiting, stopped = {}, setmetatable({}, { __mode = "k" })

local function step(co, ...)
  local ok, e = resume(co, ...)
  if not ok then
    local raiser = getinfo(co, 0, "f")
    report(tostring(e) .. traceback(co, "", raiser and raiser.func == error and 1 or 0))
  end
end

local function suspend(what, seconds, frames)
  local co = running()
  if co == nil then error("coroutine." .. what .. " must be called inside a coroutine", 3) end
  waiting[#waiting + 1] = { co, seconds, frames }
  return yield()
end

function coroutine.start(f, ...)
  local co = create(f)
  step(co, ...)
  return co
end

function coroutine.wait(seconds)
  return suspend("wait", seconds or 0, 1)
end

function coroutine.step(frames)
  return suspend("step", 0, frames or 1)
end

function coroutine.stop(co)
  if co ~= nil then stopped[co] = true end
end

function host.tick(dt)
  local due = waiting
  waiting = {}
  for i = 1, #due do
    local entry = due[i]
    local co = entry[1]
    if not stopped[co] then
      entry[2], entry[3] = entry[2] - dt, entry[3] - 1
      if entry[2] <= 0 and entry[3] <= 0 then step(co) else waiting[#waiting + 1] = entry end
    end
  end
end

return host
