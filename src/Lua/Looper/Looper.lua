-- The per-frame events that the ScriptLooper component fires: Update and LateUpdate with the frame's
-- delta time, FixedUpdate with the fixed step. A handler is added as a function, called fn(dt), or
-- as a function and an object, called fn(obj, dt); it is removed with the same pair. Handlers added
-- while an event fires run from the next firing; removed ones stop at once. A failing handler does
-- not stop the others: the errors are raised together after the pass.
local traceback, xpcall, error = debug.traceback, xpcall, error

local function event(name)
  local fns, objs = {}, {}
  local n, firing, holes = 0, false, false
  local e = { name = name }

  local function compact()
    local j = 0
    for i = 1, n do
      if fns[i] then
        j = j + 1
        fns[j], objs[j] = fns[i], objs[i]
      end
    end
    for i = j + 1, n do fns[i], objs[i] = nil, nil end
    n, holes = j, false
  end

  function e:Add(fn, obj)
    if type(fn) ~= 'function' then error("handler of " .. name .. " must be a function", 2) end
    n = n + 1
    fns[n], objs[n] = fn, obj or false
  end

  function e:Remove(fn, obj)
    obj = obj or false
    for i = 1, n do
      if fns[i] == fn and objs[i] == obj then
        fns[i] = false
        holes = true
        if not firing then compact() end
        return true
      end
    end
    return false
  end

  function e:Count()
    local c = 0
    for i = 1, n do if fns[i] then c = c + 1 end end
    return c
  end

  function e.Fire(dt)
    local failures
    firing = true
    for i = 1, n do
      local f = fns[i]
      if f then
        local o, ok, msg = objs[i]
        if o then ok, msg = xpcall(f, traceback, o, dt) else ok, msg = xpcall(f, traceback, dt) end
        if not ok then failures = failures and (failures .. "\n" .. tostring(msg)) or tostring(msg) end
      end
    end
    firing = false
    if holes then compact() end
    if failures then error(failures, 0) end
  end

  return e
end

return { Update = event("Update"), LateUpdate = event("LateUpdate"), FixedUpdate = event("FixedUpdate") }
