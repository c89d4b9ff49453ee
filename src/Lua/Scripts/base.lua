-- Base script of the runtime: the event class and the three beat tables the looper fires.
local setmetatable, xpcall, error, traceback = setmetatable, xpcall, error, debug.traceback
local remove = table.remove

Event = {}
Event.__index = Event

-- An ordered list of handlers (a function, optionally with the object it is called on).
-- Handlers added while the event fires run from the next firing on; handlers removed while it
-- fires do not run again.
function Event.New(name)
  return setmetatable({ name = name, list = {}, firing = 0, dirty = false }, Event)
end

function Event:Add(func, obj)
  if type(func) ~= "function" then error("Event.Add: function expected, got " .. type(func), 2) end
  local h = { func = func, obj = obj, live = true }
  local list = self.list
  list[#list + 1] = h
  return h
end

function Event:Remove(func, obj)
  local list = self.list
  for i = 1, #list do
    local h = list[i]
    if h.live and h.func == func and h.obj == obj then
      h.live = false
      if self.firing > 0 then self.dirty = true else remove(list, i) end
      return true
    end
  end
  return false
end

function Event:Count()
  local n = 0
  for _, h in ipairs(self.list) do if h.live then n = n + 1 end end
  return n
end

function Event:Clear()
  for _, h in ipairs(self.list) do h.live = false end
  if self.firing > 0 then self.dirty = true else self.list = {} end
end

-- Runs every handler; a failing handler does not stop the others, and the first failure is
-- raised after all have run.
function Event:Fire(...)
  local list = self.list
  local n = #list
  local first
  self.firing = self.firing + 1
  for i = 1, n do
    local h = list[i]
    if h.live then
      local ok, e
      if h.obj ~= nil then ok, e = xpcall(h.func, traceback, h.obj, ...)
      else ok, e = xpcall(h.func, traceback, ...) end
      if not ok and first == nil then first = e end
    end
  end
  self.firing = self.firing - 1
  if self.firing == 0 and self.dirty then
    local kept = {}
    for _, h in ipairs(self.list) do if h.live then kept[#kept + 1] = h end end
    self.list = kept
    self.dirty = false
  end
  if first ~= nil then error(first, 0) end
end

Event.__call = Event.Fire

FrameBeat = Event.New("FrameBeat")
LateBeat = Event.New("LateBeat")
PhysicsBeat = Event.New("PhysicsBeat")
