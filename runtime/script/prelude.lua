-- The prelude of every Lua state of the shell, run once with the host's writer and module searcher:
-- print goes to the host, require asks package.preload and then the host's loaders, and host functions'
-- upvalues cannot be changed. Returns the message handler, the dotted-path reader and the indexer
-- the host calls through.
local write, loader = ...
local select, tostring, concat, error, type = select, tostring, table.concat, error, type
print = function(...)
  local n = select('#', ...)
  local parts = {}
  for i = 1, n do parts[i] = tostring((select(i, ...))) end
  write(concat(parts, "\t"))
end
local searchers = package.searchers
for i = #searchers, 2, -1 do searchers[i] = nil end
searchers[2] = function(name)
  local chunk, path, err = loader(name)
  if err ~= nil then error(err, 0) end
  if chunk == nil then return path end
  return chunk, path
end
-- upvalues of host functions hold the host's pointers: they are not a script's to change
local getinfo, setupvalue, upvaluejoin = debug.getinfo, debug.setupvalue, debug.upvaluejoin
local function native(f) return type(f) == "function" and getinfo(f, "S").what == "C" end
debug.setupvalue = function(f, ...)
  if native(f) then error("cannot change an upvalue of a host function", 2) end
  return setupvalue(f, ...)
end
debug.upvaluejoin = function(f1, n1, f2, n2)
  if native(f1) or native(f2) then error("cannot join an upvalue of a host function", 2) end
  return upvaluejoin(f1, n1, f2, n2)
end
local traceback = debug.traceback
local handler = function(m) return { tostring(m), traceback("", 2) } end
local path = function(p)
  local v = _G
  for part in p:gmatch("[^.]+") do
    local t = type(v)
    if t ~= "table" and t ~= "userdata" then return nil end
    v = v[part]
  end
  return v
end
local get = function(t, k) return t[k] end
return handler, path, get
