-- Where the dev server is. The defaults are the ports run.sh starts it on; a file "dev-server.json" in the
-- persistent folder ({"host": "127.0.0.1", "tcpPort": 9100, "httpPort": 9180}) overrides any of them.
local cjson = require "cjson.safe"
local Files = require "Common.Files"
local Log = VelmorFramework.Log.Instance

local DevServer = {
  host = "127.0.0.1",
  tcpPort = 9100,
  httpPort = 9180,
  timeoutMs = 5000,
  fileName = "dev-server.json",
}

local function port(value)
  local n = math.tointeger(value)
  if n ~= nil and n >= 1 and n <= 65535 then return n end
  return nil
end

-- Reads the override file once at start-up; a bad file is reported by name and the defaults stay.
function DevServer.Load()
  local path = Files.Persistent(DevServer.fileName)
  local text = Files.Read(path)
  if text == nil then return end
  local config, err = cjson.decode(text)
  if type(config) ~= "table" then
    Log:warn("Lantern Harbour: " .. path .. " is not a JSON object (" .. tostring(err) .. "); using the default dev server")
    return
  end
  if config.host ~= nil then
    if type(config.host) == "string" and config.host:match("^[%w%.%-:]+$") then DevServer.host = config.host
    else Log:warn("Lantern Harbour: " .. path .. ": \"host\" must be a host name or address") end
  end
  for _, key in ipairs({ "tcpPort", "httpPort" }) do
    if config[key] ~= nil then
      local value = port(config[key])
      if value ~= nil then DevServer[key] = value
      else Log:warn("Lantern Harbour: " .. path .. ": \"" .. key .. "\" must be a port from 1 to 65535") end
    end
  end
  Log:info("Lantern Harbour: dev server from " .. path .. ": " .. DevServer.Describe())
end

function DevServer.HttpBase()
  return "http://" .. DevServer.host .. ":" .. DevServer.httpPort
end

function DevServer.Describe()
  return "tcp " .. DevServer.host .. ":" .. DevServer.tcpPort .. ", http " .. DevServer.HttpBase()
end

return DevServer
