-- The game's packet schema, compiled here into a FileDescriptorSet and loaded into "pb".
-- Every packet on the wire is an Envelope; its body is the pb of the message its cmd names.
local pb = require("pb")

local Proto = {
  CMD_LOGIN_REQUEST = 1,
  CMD_LOGIN_REPLY = 2,
}

local PACKAGE = "sample"

local MESSAGES = {
  { "Envelope", {
    { "cmd", 1, "uint32" },
    { "seq", 2, "uint32" },
    { "body", 3, "bytes" },
  } },
  { "LoginRequest", {
    { "account", 1, "string" },
    { "client_version", 2, "string" },
    { "device", 3, "string" },
  } },
  { "LoginReply", {
    { "result", 1, "int32" },
    { "player_name", 2, "string" },
    { "level", 3, "int32" },
    { "notice", 4, "string" },
    { "server_time", 5, "int64" },
  } },
}

-- Field types of descriptor.proto by name.
local TYPES = { int64 = 3, int32 = 5, bool = 8, string = 9, bytes = 12, uint32 = 13 }
local LABEL_OPTIONAL = 1

local function varint(n)
  local out = {}
  repeat
    local b = n & 0x7f
    n = n >> 7
    if n ~= 0 then b = b | 0x80 end
    out[#out + 1] = string.char(b)
  until n == 0
  return table.concat(out)
end

local function number(field, n) return varint(field << 3) .. varint(n) end
local function bytes(field, s) return varint(field << 3 | 2) .. varint(#s) .. s end

local function compile()
  local messages = {}
  for _, m in ipairs(MESSAGES) do
    local parts = { bytes(1, m[1]) }
    for _, f in ipairs(m[2]) do
      local name, num, kind = f[1], f[2], f[3]
      parts[#parts + 1] = bytes(2, table.concat({
        bytes(1, name), number(3, num), number(4, LABEL_OPTIONAL),
        number(5, assert(TYPES[kind], kind)), bytes(10, name),
      }))
    end
    messages[#messages + 1] = bytes(4, table.concat(parts))
  end
  local file = bytes(1, "sample.proto") .. bytes(2, PACKAGE) .. table.concat(messages) .. bytes(12, "proto3")
  return bytes(1, file)
end

local loaded = false

function Proto.load()
  if loaded then return true end
  local ok, at = pb.load(compile())
  loaded = ok
  return ok, at
end

-- One packet: the message encoded into an Envelope of its command.
function Proto.pack(cmd, seq, typeName, message)
  return pb.encode(PACKAGE .. ".Envelope", { cmd = cmd, seq = seq, body = pb.encode(PACKAGE .. "." .. typeName, message) })
end

function Proto.unpackEnvelope(data)
  return pb.decode(PACKAGE .. ".Envelope", data)
end

function Proto.decode(typeName, data)
  return pb.decode(PACKAGE .. "." .. typeName, data)
end

return Proto
