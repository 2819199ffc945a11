-- Run once per state. Receives the folder of the packaged C modules and the test for files closed to
-- scripts; returns the helpers the binding uses.
local cfolder, isclosed = ...
local error, tostring, setmetatable, rawset, type, pairs = error, tostring, setmetatable, rawset, type, pairs

jit.off()
jit.flush()

-- require finds what package.preload holds and what the host's script reader reads (put second by the host);
-- no folder is searched, neither for scripts nor for native libraries. The only native modules are the
-- packaged ones, opened from their fixed place.
package.path, package.cpath = "", ""
for i = #package.loaders, 2, -1 do package.loaders[i] = nil end
local function native(name, file, entry)
  local open, err = package.loadlib(cfolder .. file, entry)
  package.preload[name] = open or function() error(err, 2) end
end
native("cjson", "cjson.so", "luaopen_cjson")
native("cjson.safe", "cjson.so", "luaopen_cjson_safe")
native("lpeg", "lpeg.so", "luaopen_lpeg")

-- What would step around the checks below: native code and shell commands, binary chunks (unchecked
-- bytecode), and the debug functions that reach into other functions' upvalues, locals and the registry.
package.loadlib, package.preload.ffi, package.loaded.ffi = nil, nil, nil
os.execute, io.popen = nil, nil
local fulldebug = {}
for k, v in pairs(debug) do fulldebug[k] = v end
for k in pairs(debug) do debug[k] = nil end
debug.traceback, debug.getinfo = fulldebug.traceback, fulldebug.getinfo

local rawload, rawloadfile = load, loadfile
function load(chunk, name, _, env) return rawload(chunk, name, "t", env) end
function loadstring(chunk, name) return rawload(chunk, name, "t") end

-- Files closed to scripts (the launch configuration with its keys) are refused by every function that opens,
-- moves or removes a file by name.
local function closed(path)
  local t = type(path)
  return (t == "string" or t == "number") and isclosed(path)
end
local function refusal(path) return tostring(path) .. ": this file is closed to scripts" end

local open, lines, input, output, remove, rename = io.open, io.lines, io.input, io.output, os.remove, os.rename
function io.open(path, mode)
  if closed(path) then return nil, refusal(path) end
  return open(path, mode)
end
function io.lines(path, ...)
  if closed(path) then error(refusal(path), 2) end
  return lines(path, ...)
end
function io.input(file)
  if closed(file) then error(refusal(file), 2) end
  return input(file)
end
function io.output(file)
  if closed(file) then error(refusal(file), 2) end
  return output(file)
end
function os.remove(path)
  if closed(path) then return nil, refusal(path) end
  return remove(path)
end
function os.rename(from, to)
  if closed(from) then return nil, refusal(from) end
  if closed(to) then return nil, refusal(to) end
  return rename(from, to)
end
function loadfile(path, _, env)
  if closed(path) then return nil, refusal(path) end
  return rawloadfile(path, "t", env)
end
function dofile(path)
  if closed(path) then error(refusal(path), 2) end
  local f, err = rawloadfile(path, "t")
  if f == nil then error(err, 2) end
  return f()
end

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
