-- Run once per state. Receives the folder of the packaged C modules and the host's file and quit functions;
-- returns the helpers the binding uses.
local cfolder, host = ...
local check, tmpname, quit = host.check, host.tmpname, host.quit
local error, tostring, setmetatable, rawset, type, pairs, tonumber = error, tostring, setmetatable, rawset, type, pairs, tonumber
local READ, WRITE, REPLACE = 0, 1, 2

jit.off()
jit.flush()

-- Every function this chunk replaces or takes away, and what stands in its place (false: nothing). The
-- debug library shows a script the replacement wherever the original would appear (a frame below a reader
-- function or a finalizer), so no original is ever in a script's hands.
local replaced = {}
local function replace(t, k, f)
  local old = t[k]
  if old ~= nil then replaced[old] = f or false end
  t[k] = f
end

-- Only what a table names here stays; everything else is taken away.
local function keep(t, names)
  for k in pairs(t) do
    if not names[k] then replace(t, k, nil) end
  end
end

-- require finds what package.preload holds and what the host's script reader reads (put second by the host);
-- no folder is searched, neither for scripts nor for native libraries. The only native modules are the
-- packaged ones, opened from their fixed place. The modules that hand out pointers or functions' insides
-- (ffi, string.buffer, jit.util, jit.profile) are not the scripts'.
package.path, package.cpath = "", ""
for i = #package.loaders, 2, -1 do package.loaders[i] = nil end
keep(package.preload, { ["table.new"] = true, ["table.clear"] = true })
keep(package.loaded, { _G = true, package = true, coroutine = true, table = true, io = true, os = true, string = true,
  math = true, debug = true, bit = true, jit = true, ["jit.opt"] = true })
keep(jit, { version = true, version_num = true, os = true, arch = true, on = true, off = true, flush = true,
  status = true, opt = true, security = true })
local loadlib = package.loadlib
local function native(name, file, entry)
  local open, err = loadlib(cfolder .. file, entry)
  package.preload[name] = open or function() error(err, 2) end
end
native("cjson", "cjson.so", "luaopen_cjson")
native("cjson.safe", "cjson.so", "luaopen_cjson_safe")
native("lpeg", "lpeg.so", "luaopen_lpeg")
replace(package, "loadlib", nil)

-- No shell commands and no process environment (no name the scripts use is answered); the quit is the game's.
replace(os, "execute", nil)
replace(io, "popen", nil)
replace(os, "getenv", function(name)
  local t = type(name)
  if t ~= "string" and t ~= "number" then error("bad argument #1 to 'getenv' (string expected, got " .. t .. ")", 2) end
  return nil
end)
replace(os, "exit", function() quit() end)
arg = {}

-- The debug library keeps tracebacks, frame facts and metatables; nothing that reaches into upvalues, locals,
-- hooks or the registry.
local fulldebug = {}
for k, v in pairs(debug) do fulldebug[k] = v end
local rawgetinfo = fulldebug.getinfo
keep(debug, { traceback = true, getinfo = true, getmetatable = true })
replace(debug, "getinfo", function(what, ...)
  local level = type(what) ~= "function" and type(what) ~= "thread" and tonumber(what)
  local info
  if level then info = rawgetinfo(level + 1, ...) else info = rawgetinfo(what, ...) end
  local f = info and info.func
  if f ~= nil and replaced[f] ~= nil then info.func = replaced[f] or nil end
  return info
end)

-- Source text only: no binary chunk (unchecked bytecode) is loaded.
local rawload, rawloadfile = load, loadfile
replace(_G, "load", function(chunk, name, _, env) return rawload(chunk, name, "t", env) end)
replace(_G, "loadstring", function(chunk, name) return rawload(chunk, name, "t") end)

-- Files: every function that names a file asks the host first and opens the path it resolved to.
local function use(mode) return type(mode) == "string" and mode:find("[wa+]") and WRITE or READ end
local function named(file) local t = type(file) return t == "string" or t == "number" end

local open, lines, input, output, remove, rename = io.open, io.lines, io.input, io.output, os.remove, os.rename
replace(io, "open", function(path, mode)
  local real, err = check(path, use(mode))
  if not real then return nil, err end
  return open(real, mode)
end)
replace(io, "lines", function(path, ...)
  if path == nil then return lines() end
  local real, err = check(path, READ)
  if not real then error(err, 2) end
  return lines(real, ...)
end)
-- io.input and io.output take a file as well as a name.
local function default(raw, how)
  return function(file)
    if not named(file) then return raw(file) end
    local real, err = check(file, how)
    if not real then error(err, 2) end
    return raw(real)
  end
end
replace(io, "input", default(input, READ))
replace(io, "output", default(output, WRITE))
replace(os, "remove", function(path)
  local real, err = check(path, REPLACE)
  if not real then return nil, err end
  return remove(real)
end)
replace(os, "rename", function(from, to)
  local realfrom, err = check(from, REPLACE)
  if not realfrom then return nil, err end
  local realto, err2 = check(to, REPLACE)
  if not realto then return nil, err2 end
  return rename(realfrom, realto)
end)
replace(os, "tmpname", function() return tmpname() end)
replace(_G, "loadfile", function(path, _, env)
  local real, err = check(path, READ)
  if not real then return nil, err end
  return rawloadfile(real, "t", env)
end)
replace(_G, "dofile", function(path)
  local real, err = check(path, READ)
  if not real then error(err, 2) end
  local f, err2 = rawloadfile(real, "t")
  if f == nil then error(err2, 2) end
  return f()
end)

local B = {}
B.traceback = debug.traceback
B.fulldebug = fulldebug

function B.get(t, k) return t[k] end
function B.set(t, k, v) t[k] = v end
function B.callmember(t, k, ...) return t[k](t, ...) end

-- Userdata of one object per slot; weak, so that Lua alone decides when an object is no longer held.
B.cache = setmetatable({}, { __mode = "v" })

-- The metatable of an exported type's objects: methods by name, then property and field getters, then
-- the type's indexer (lists and maps: items by index from 0, or by key).
function B.class(name, methods, getters, setters, gc, tostr, indexget, indexset)
  return {
    __index = function(o, k)
      local m = methods[k]
      if m ~= nil then return m end
      local g = getters[k]
      if g ~= nil then return g(o) end
      if indexget ~= nil then return indexget(o, k) end
      return nil
    end,
    __newindex = function(o, k, v)
      local s = setters[k]
      if s ~= nil then return s(o, v) end
      if indexset ~= nil then return indexset(o, k, v) end
      error("cannot set '" .. tostring(k) .. "' of " .. name, 2)
    end,
    __gc = gc,
    __tostring = tostr,
    __name = name,
  }
end

-- The global table of an exported type: static methods and constants are plain fields; static
-- properties and fields go through getters and setters; other keys may be added by scripts.
function B.statics(name, t, getters, setters)
  setmetatable(t, {
    __index = function(_, k)
      local g = getters[k]
      if g ~= nil then return g() end
      return nil
    end,
    __newindex = function(_, k, v)
      local s = setters[k]
      if s ~= nil then s(v) else rawset(t, k, v) end
    end,
    __name = name,
  })
  -- A dotted name ("Space.Type") is a field of the namespace's table, which is a plain global table.
  local owner, last = _G, name
  while true do
    local part, rest = string.match(last, "^([^.]+)%.(.+)$")
    if part == nil then break end
    local space = rawget(owner, part)
    if space == nil then
      space = {}
      rawset(owner, part, space)
    end
    owner, last = space, rest
  end
  rawset(owner, last, t)
end

return B
