-- The state's own Lua side: the error trampolines, object metatables, the sandbox, print, the module searcher,
-- frame events and coroutine waits. Run once per state with the failure marker and the host's raw functions.
local FAIL, host = ...
local error, type, tostring, select, setmetatable, getmetatable, pcall, xpcall = error, type, tostring, select, setmetatable, getmetatable, pcall, xpcall
local traceback = debug.traceback
local create, resume, running, yield, status = coroutine.create, coroutine.resume, coroutine.running, coroutine.yield, coroutine.status
local concat, pack = table.concat, table.pack
local baseload, assert = load, assert

local rt = {}

-- ---- Trampolines: a failing host function returns FAIL, message; the error is raised here, in Lua. ----
local function check(r, ...)
  if r == FAIL then error((...), 2) end
  return r, ...
end

-- Trampolines by result count and parameter count (-1: variadic). A fixed parameter list avoids the cost of a
-- vararg call; the host function then sees exactly that many arguments, nil for the missing ones.
local makers = {}
local function maker(results, arity)
  local params = "..."
  if arity >= 0 then
    local p = {}
    for i = 1, arity do p[i] = "a" .. i end
    params = concat(p, ", ")
  end
  -- A failure always carries its message, so the truth test on e (one instruction) comes first and the
  -- comparison with FAIL (a call into the VM's equality for values of different types) runs only then.
  local body
  if results == 0 then body = "local r, e = f(" .. params .. ") if e and r == FAIL then error(e, 2) end"
  elseif results == 1 then body = "local r, e = f(" .. params .. ") if e and r == FAIL then error(e, 2) end return r"
  elseif results == 2 then body = "local r, e = f(" .. params .. ") if e and r == FAIL then error(e, 2) end return r, e"
  else body = "return check(f(" .. params .. "))" end
  local src = "local FAIL, error, check = ... return function(f) return function(" .. params .. ") " .. body .. " end end"
  return assert(baseload(src, "=[trampoline]", "t"))(FAIL, error, check)
end

function rt.wrap(f, results, arity)
  arity = arity or -1
  local key = results * 64 + arity
  local make = makers[key]
  if make == nil then
    make = maker(results, arity)
    makers[key] = make
  end
  return make(f)
end
local wrap = rt.wrap

-- The message handler of every protected call from the host: message and traceback in one string.
function rt.handler(m)
  if type(m) ~= "string" and type(m) ~= "number" then
    local mt = getmetatable(m)
    local ok, s = false, nil
    if type(mt) == "table" and mt.__tostring then ok, s = pcall(tostring, m) end
    m = ok and type(s) == "string" and s or "(error object is a " .. type(m) .. " value)"
  end
  return traceback(m, 2)
end
local handler = rt.handler
local report = host.report
local function call(f, ...)
  local ok, e = xpcall(f, handler, ...)
  if not ok then report(e) end
end

-- ---- Object metatables ----
-- Getters and setters are raw host functions (checked here, so an error points at the script's line);
-- methods are wrapped. A derived type's tables fall back to its base's.
function rt.newtype(name, gc, base)
  local methods, getters, setters = {}, {}, {}
  if base then
    setmetatable(methods, { __index = base.methods })
    setmetatable(getters, { __index = base.getters })
    setmetatable(setters, { __index = base.setters })
  end
  local mt = { __name = name, __gc = gc, __metatable = name, methods = methods, getters = getters, setters = setters }
  -- Truth tests rather than "~= nil": members are functions, and a comparison with a constant costs a call
  -- into the VM's equality where a test is one instruction. This runs for every instance call and property read.
  mt.__index = function(o, k)
    local m = methods[k]
    if m then return m end
    local g = getters[k]
    if g then
      local r, e = g(o)
      if e and r == FAIL then error(e, 2) end
      return r
    end
    return nil
  end
  mt.__newindex = function(o, k, v)
    local s = setters[k]
    if not s then error("cannot set '" .. tostring(k) .. "' on " .. name, 2) end
    local r, e = s(o, v)
    if e and r == FAIL then error(e, 2) end
  end
  mt.__tostring = function() return name end
  return mt
end

-- A type table's static properties: read and written through its metatable, so static functions stay plain
-- entries. Keys that are not static properties are stored as usual (scripts may extend type tables).
function rt.statics(t)
  local mt = getmetatable(t)
  if mt ~= nil then return mt end
  local getters, setters = {}, {}
  mt = { getters = getters, setters = setters }
  mt.__index = function(_, k)
    local g = getters[k]
    if g then
      local r, e = g()
      if e and r == FAIL then error(e, 2) end
      return r
    end
    return nil
  end
  mt.__newindex = function(tt, k, v)
    local s = setters[k]
    if s == nil then
      if getters[k] ~= nil then error("cannot set read-only '" .. tostring(k) .. "'", 2) end
      rawset(tt, k, v)
      return
    end
    local r, e = s(v)
    if e and r == FAIL then error(e, 2) end
  end
  setmetatable(t, mt)
  return mt
end

-- ---- Sandbox ----
io = nil
package.loaded.io = nil
dofile, loadfile = nil, nil
for _, k in ipairs({ "execute", "exit", "remove", "rename", "tmpname", "getenv", "setlocale" }) do os[k] = nil end
package.loadlib, package.searchpath = nil, nil
package.path, package.cpath = "", ""
local rawload = load
-- Script code loads text only; the host loads its own bytecode through its C# API.
function load(chunk, name, mode, ...)
  if select("#", ...) > 0 then return rawload(chunk, name, "t", (...)) end
  return rawload(chunk, name, "t")
end
debug = { traceback = traceback, getinfo = debug.getinfo }
package.loaded.debug = debug
local search = wrap(host.search, 2)
package.searchers = { package.searchers[1], function(name) return search(name) end }

-- ---- Lua 5.1 names the scripts may use ----
unpack = table.unpack
loadstring = function(s, name) return load(s, name) end
table.getn = function(t) return #t end
math.pow = function(x, y) return x ^ y end

-- ---- print to the host log ----
local log = host.print
function print(...)
  local t = pack(...)
  for i = 1, t.n do t[i] = tostring(t[i]) end
  log(concat(t, "\t"))
end

-- ---- socket core ----
local socket = { gettime = host.gettime, sleep = wrap(host.sleep, 0) }
package.loaded["socket.core"] = socket
package.loaded.socket = socket

-- ---- Frame events ----
-- Listeners are (function, self) pairs. Removal replaces the list, so a firing loop keeps its snapshot; a
-- listener removed during a fire is skipped, one added during a fire runs from the next fire on.
local Event = {}
Event.__index = Event

function Event:Add(f, obj)
  if type(f) ~= "function" then error("bad argument #1 to 'Add' (function expected, got " .. type(f) .. ")", 2) end
  local list = {}
  for i = 1, #self.list do list[i] = self.list[i] end
  list[#list + 1] = { f = f, obj = obj }
  self.list = list
end

function Event:Remove(f, obj)
  local list = {}
  for _, l in ipairs(self.list) do
    if l.f == f and l.obj == obj and not l.removed then
      l.removed = true
    else
      list[#list + 1] = l
    end
  end
  self.list = list
end

function Event:Count() return #self.list end

function Event:Fire(...)
  local list = self.list
  for i = 1, #list do
    local l = list[i]
    if not l.removed then
      if l.obj ~= nil then call(l.f, l.obj, ...) else call(l.f, ...) end
    end
  end
end

local function event(name) return setmetatable({ name = name, list = {} }, Event) end
UpdateBeat, LateUpdateBeat, FixedUpdateBeat = event("UpdateBeat"), event("LateUpdateBeat"), event("FixedUpdateBeat")
rt.events = { UpdateBeat, LateUpdateBeat, FixedUpdateBeat }
function rt.fire(ev, ...) ev:Fire(...) end

-- ---- Coroutine waits ----
-- A wait hands the running coroutine to the host, which resumes it from an engine task at the wait's place in
-- the frame (seconds and next frames with the tasks, fixed steps after each step, end of frame after drawing).
local hoststop = wrap(host.stop, 0)

local function resumed(co, ok, e)
  if not ok then report(traceback(co, tostring(e))) end
end

function rt.resume(co)
  if status(co) == "suspended" then resumed(co, resume(co)) end
end

local rawwait = host.wait
-- Levels: 1 is suspend, 2 the coroutine.* function (never a tail call), 3 the script.
local function suspend(kind, arg, name)
  local co, main = running()
  if main then error("coroutine." .. name .. " called outside a coroutine", 3) end
  local r, e = rawwait(co, kind, arg)
  if r == FAIL then error(e, 3) end
  return yield()
end

local function number(v, name)
  if type(v) ~= "number" then error("bad argument #1 to '" .. name .. "' (number expected, got " .. type(v) .. ")", 3) end
  return v
end

function coroutine.start(f, ...)
  local co = create(f)
  resumed(co, resume(co, ...))
  return co
end
function coroutine.wait(seconds) return (suspend(1, number(seconds, "wait"), "wait")) end
function coroutine.step(frames) return (suspend(0, frames == nil and 1 or number(frames, "step"), "step")) end
function coroutine.waitfixed() return (suspend(2, 0, "waitfixed")) end
function coroutine.waitendofframe() return (suspend(3, 0, "waitendofframe")) end
function coroutine.waitfor(w) return (suspend(4, w, "waitfor")) end
function coroutine.stop(co) hoststop(co) end

return rt
