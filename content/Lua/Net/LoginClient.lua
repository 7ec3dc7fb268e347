-- Logs in to the game server over the host's TCP client: one framed Envelope out, one back.
-- done(reply, err) is called once: with the decoded LoginReply, or with nil and why not.
local Logger = CS.nkorvu.Logger
local ESocketError = CS.nkorvu.ESocketError
local Proto = require("Net.Proto")

local LoginClient = {}
LoginClient.__index = LoginClient

local function frame(payload) return string.pack("<i4", #payload) .. payload end

function LoginClient.new(address, timeout)
  local host, port = string.match(address or "", "^(.+):(%d+)$")
  return setmetatable({ host = host, port = tonumber(port), timeout = timeout, waited = 0, seq = 0 }, LoginClient)
end

-- The outcome is handed over on the next tick, outside the client's own handlers, so that the
-- connection can be closed and its handlers dropped there.
function LoginClient:finish(reply, err)
  if self.finished then return end
  self.finished = true
  self.outcome = { reply, err }
end

function LoginClient:login(request, done)
  self.done = done
  if not self.host then
    self:finish(nil, "no game server address")
    return
  end
  local ok, at = Proto.load()
  if not ok then
    self:finish(nil, "packet schema did not load (" .. tostring(at) .. ")")
    return
  end
  local net = CS.Networks.KpTcpNetwork(4096, 65536)
  self.net = net
  net.OnConnect = function(sender, result, msg)
    if result ~= ESocketError.NORMAL then
      self:finish(nil, "cannot connect: " .. tostring(msg))
      return
    end
    self.seq = self.seq + 1
    net:SendMessage(frame(Proto.pack(Proto.CMD_LOGIN_REQUEST, self.seq, "LoginRequest", request)))
  end
  net.OnClosed = function(sender, result, msg)
    -- The client's own close is how a finished login ends.
    if result ~= ESocketError.ERROR_5 then self:finish(nil, "connection closed: " .. tostring(msg)) end
  end
  net.ReceivePkgHandle = function(data)
    local okEnvelope, envelope = pcall(Proto.unpackEnvelope, data)
    if not okEnvelope or envelope.cmd ~= Proto.CMD_LOGIN_REPLY then
      Logger.Log("LoginClient: a packet that is no login reply was passed over")
      return
    end
    local okReply, reply = pcall(Proto.decode, "LoginReply", envelope.body or "")
    if okReply then self:finish(reply) else self:finish(nil, "bad login reply: " .. tostring(reply)) end
  end
  Logger.Log("LoginClient connecting to " .. self.host .. ":" .. self.port)
  net:SetHostPort(self.host, self.port)
  net:Connect()
end

-- Runs once a frame: delivers the client's events and counts the time-out.
function LoginClient:tick(deltaTime)
  if self.outcome then
    local outcome = self.outcome
    self.outcome = nil
    self:close()
    self.done(outcome[1], outcome[2])
    return
  end
  if not self.net then return end
  self.net:UpdateNetwork()
  if self.finished then return end
  self.waited = self.waited + deltaTime
  if self.waited >= self.timeout then self:finish(nil, "no answer in " .. self.timeout .. " s") end
end

-- Closes the connection and lets go of the handlers (the host must not keep them).
function LoginClient:close()
  local net = self.net
  if not net then return end
  self.net = nil
  net:Close()
  -- Hands over the close event, which holds the handler that was set when it was raised.
  net:UpdateNetwork()
  net.OnConnect, net.OnClosed, net.ReceivePkgHandle = nil, nil, nil
  net:Dispose()
end

return LoginClient
