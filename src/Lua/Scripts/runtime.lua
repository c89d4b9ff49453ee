-- Support the host runtime installs in every state before anything else runs.
-- Arguments: the reader-based module loader and loadfile (host functions).
local loader, host_loadfile = ...
local traceback, tostring, type, error = debug.traceback, tostring, type, error
local gmatch = string.gmatch

local rt = {}

-- Error handler of every protected call made by the host: the message with the traceback.
function rt.handler(e)
  if type(e) ~= "string" then e = tostring(e) end
  return traceback(e, 2)
end

rt.traceback = traceback
rt.collect = collectgarbage

-- Dotted-name lookup, table by table from the globals ("_G" names the global table).
function rt.lookup(name)
  local v = _G
  for part in gmatch(name, "[^%.]+") do
    local t = type(v)
    if t ~= "table" and t ~= "userdata" then return nil end
    v = v[part]
  end
  return v
end

-- Scripts come from the host's source reader: a loader right after package.preload, and
-- loadfile/dofile on top of it.
table.insert(package.loaders, 2, loader)

loadfile = host_loadfile

function dofile(name)
  local f, e = host_loadfile(name)
  if not f then error(e, 0) end
  return f()
end

return rt
