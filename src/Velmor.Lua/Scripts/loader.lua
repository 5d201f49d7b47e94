-- require and dofile read through the current file loader; native modules are never searched for.
local readfile = ... -- (name, fromdofile) -> chunk, where | nil, message
local setupvalue = debug.setupvalue
local searchers = package.searchers
for i = #searchers, 2, -1 do searchers[i] = nil end
searchers[2] = function(name)
  local f, where = readfile(name, false)
  if f then return f, where end
  return (where:gsub("^\n\t", ""))
end
package.path = ""
package.cpath = ""
function dofile(name)
  local f, err = readfile(name, true)
  if not f then error(err, 2) end
  return f()
end
function loadfile(name, mode, env)
  local f, err = readfile(name, true)
  if not f then return nil, err end
  if env ~= nil then setupvalue(f, 1, env) end
  return f
end
