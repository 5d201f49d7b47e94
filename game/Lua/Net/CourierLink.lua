-- The courier's connection to the dev server over TCP: connect, log in, and a ping every few seconds.
-- Screens read Link.state, Link.detail and Link.pingMs, and set Link.onChange to hear about changes.
local cjson = require "cjson.safe"
local DevServer = require "Common.DevServer"
local Net = VelmorFramework.Network
local Protocal = Net.Protocal
local Log = VelmorFramework.Log.Instance

local Link = {
  state = "idle",       -- idle, connecting, connected, failed, closed
  detail = "",
  pingMs = nil,
  session = nil,
  onChange = nil,
  onChat = nil,         -- function(from, text) for each chat line the server relays
  PING_PERIOD = 3,      -- seconds between pings
}

local client = nil
local pending = {}      -- request id -> function(ok, reply table or text)
local pingsSent = {}    -- request id -> time sent (seconds since start-up)
local sinceLastPing = 0
local SERVER_TYPE, SERVER_ID = 1, 1

local function now() return Velmor.Time.RealtimeSinceStartup end

local function changed()
  if Link.onChange ~= nil then Link.onChange(Link) end
end

local function setState(state, detail)
  Link.state, Link.detail = state, detail or ""
  changed()
end

local function send(command, content)
  if client == nil or Link.state ~= "connected" then return nil end
  local request = Net.Cluster.Request(SERVER_TYPE, SERVER_ID, command, content)
  local id = request:GetRequestId()   -- read before sending: sending clears the request
  if not client:SendMessage(request) then return nil end
  return id
end

local function ping()
  local id = send("ping", "{}")
  if id ~= nil then pingsSent[id] = now() end
end

local function onMessage(response)
  local command, id = response:GetCommand(), response:GetRequestId()
  if command == "pong" and pingsSent[id] ~= nil then
    -- The connection times the round trip on its own threads; the frame clock would add up to a frame.
    local rtt = response:GetRoundTripMs()
    if rtt < 0 then rtt = (now() - pingsSent[id]) * 1000 end
    local first = Link.pingMs == nil
    Link.pingMs = math.floor(rtt + 0.5)
    pingsSent[id] = nil
    -- The first ping of a connection goes to the log; the later ones every few seconds would only be noise.
    if first then Log:info("Lantern Harbour: ping " .. Link.pingMs .. " ms")
    else Log:debug("Lantern Harbour: ping " .. Link.pingMs .. " ms") end
    changed()
    return
  end
  if command == "chat" then
    local line = cjson.decode(response:GetContent())
    if Link.onChat ~= nil and type(line) == "table" and type(line.from) == "string" and type(line.text) == "string" then
      Link.onChat(line.from, line.text)
    end
    return
  end
  local callback = pending[id]
  if callback == nil then return end
  pending[id] = nil
  local reply = cjson.decode(response:GetContent())
  callback(command, reply)
end

local function onSocket(owner, code, response)
  if owner ~= client then return end   -- a connection replaced by a newer one
  -- The ping of a connection that failed or ended says nothing any more.
  if code ~= Protocal.Message and code ~= Protocal.Connect then Link.pingMs = nil end
  if code == Protocal.Connect then
    local check = client:CheckNetwork()
    Log:info("Lantern Harbour: connected to " .. DevServer.host .. ":" .. DevServer.tcpPort .. ", network check " .. check)
    setState("connected", "")
    sinceLastPing = 0
    ping()
  elseif code == Protocal.Message then
    onMessage(response)
  elseif code == Protocal.ConnectFail then
    Log:warn("Lantern Harbour: cannot reach the dev server at " .. DevServer.host .. ":" .. DevServer.tcpPort)
    setState("failed", "无法连接 cannot reach " .. DevServer.host .. ":" .. DevServer.tcpPort)
  elseif code == Protocal.Disconnect then
    setState("closed", "服务器断开 the server closed the connection")
  elseif code == Protocal.Exception then
    setState("closed", "连接出错 the connection broke")
  end
  if code ~= Protocal.Message and code ~= Protocal.Connect then
    for id, callback in pairs(pending) do
      pending[id] = nil
      callback(nil, nil)
    end
  end
end

local function onUpdate(dt, unscaled)
  if Link.state ~= "connected" then return end
  sinceLastPing = sinceLastPing + unscaled
  if sinceLastPing >= Link.PING_PERIOD then
    sinceLastPing = 0
    ping()
  end
end

local installed = false

-- (Re)connects to the dev server; a connection already open is closed first.
function Link.Connect()
  if not installed then
    installed = true
    UpdateBeat:Add(onUpdate)
  end
  Link.Close()
  local this = Net.SocketClient()
  client = this
  this:SetOnSocketCallFunc(function(code, response) onSocket(this, code, response) end)
  setState("connecting", DevServer.host .. ":" .. DevServer.tcpPort)
  this:Connect(DevServer.host, DevServer.tcpPort)
end

-- Sends "login" with the name; done(ok, textOrSession) runs when the server answers or the connection ends.
function Link.Login(name, done)
  local id = send("login", cjson.encode({ name = name }))
  if id == nil then
    done(false, "未连接 not connected")
    return
  end
  pending[id] = function(command, reply)
    if command == nil then done(false, "连接中断 the connection ended"); return end
    if command == "login" and type(reply) == "table" and reply.ok == true then
      Link.session = math.tointeger(reply.session) or reply.session
      done(true, Link.session)
    else
      local why = type(reply) == "table" and type(reply.error) == "string" and reply.error or "unexpected answer"
      done(false, "登录失败 login refused: " .. why)
    end
  end
end

-- Sends a chat line; the server relays it to every courier, this one included. False when not connected.
function Link.Say(text)
  return send("chat", cjson.encode({ text = text })) ~= nil
end

function Link.Close()
  if client ~= nil then
    local old = client
    client = nil
    old:CloseSocket()
  end
  pending, pingsSent = {}, {}
  Link.pingMs, Link.session = nil, nil
  if Link.state ~= "idle" then setState("idle", "") end
end

-- The state as a line for the screens, in both languages.
function Link.StateText()
  local names = {
    idle = "未连接 not connected",
    connecting = "正在连接 connecting…",
    connected = "已连接 connected",
    failed = "连接失败 connection failed",
    closed = "已断开 disconnected",
  }
  local text = names[Link.state] or Link.state
  if Link.detail ~= "" then text = text .. "  (" .. Link.detail .. ")" end
  return text
end

function Link.PingText()
  if Link.pingMs == nil then return "延迟 Ping: –" end
  return "延迟 Ping: " .. Link.pingMs .. " ms"
end

return Link
