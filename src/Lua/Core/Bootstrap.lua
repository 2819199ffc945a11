-- Run once per state. Receives the C library search path to add; returns the helpers the binding uses.
local cpath = ...
local error, tostring, setmetatable, rawset, type = error, tostring, setmetatable, rawset, type

jit.off()
jit.flush()
package.cpath = cpath .. ";" .. package.cpath

local B = {}
B.traceback = debug.traceback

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
  _G[name] = t
end

return B
