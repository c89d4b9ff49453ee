-- Script waits: Lua coroutines that the host resumes from frame-spanning routines of its
-- component. Arguments: the host's wait and stop functions.
local host_wait, host_stop = ...
local create, resume, yield, running, status = coroutine.create, coroutine.resume, coroutine.yield,
  coroutine.running, coroutine.status
local traceback, error, type = debug.traceback, error, type

local pending = {}   -- wait id -> coroutine
local waits = {}     -- coroutine -> wait id

local function wait(kind, arg, fname)
  local co = running()
  if co == nil then error(fname .. " must be called inside a routine", 3) end
  local id = host_wait(kind, arg)
  pending[id] = co
  waits[co] = id
  return yield()
end

local function step(co, ...)
  local ok, e = resume(co, ...)
  if not ok then error(traceback(co, e), 0) end
end

-- Called by the host when the wait with this id is over.
local function resume_wait(id)
  local co = pending[id]
  if co == nil then return end
  pending[id] = nil
  waits[co] = nil
  if status(co) == "suspended" then step(co) end
end

function WaitSeconds(seconds)
  if type(seconds) ~= "number" then error("WaitSeconds: number expected, got " .. type(seconds), 2) end
  return wait(1, seconds, "WaitSeconds")
end
function WaitPhysicsStep() return wait(2, 0, "WaitPhysicsStep") end
function WaitEndOfFrame() return wait(3, 0, "WaitEndOfFrame") end
function WaitFrame() return wait(4, 0, "WaitFrame") end

-- Runs f(...) as a routine up to its first wait; returns the routine (a coroutine).
function StartRoutine(f, ...)
  local co = create(f)
  step(co, ...)
  return co
end

-- Stops a routine that is waiting; it is not resumed again.
function StopRoutine(co)
  local id = waits[co]
  if id == nil then return false end
  waits[co] = nil
  pending[id] = nil
  host_stop(id)
  return true
end

return resume_wait
