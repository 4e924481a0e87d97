-- The client side of the game server's protocol, written with the host's primitives only:
-- message bodies (id + protobuf), the login handshake and the signed UDP position datagrams.
--
--   local Login = require "Net/ServerLogin"
--   Login.LoadProto(text_of_game_proto)
--   local s = Login.New(account, password)
--   on connect:               mgr:SendMessage(s:Hello())
--   on LOGIN_CHALLENGE:       mgr:SendMessage(s:Answer(payload))
--   on LOGIN_RESULT:          local r = s:Finish(payload)   -- r.code == 0 when logged in
--   then                      mgr:SendUdpMessage(s:Position(ship_id, x, y, heading))
local pb = require "pb"
local protoc = require "protoc"

local Login = {}
Login.__index = Login

function Login.LoadProto(text)
    assert(protoc:load(text, "game.proto"))
end

-- The number of a message id name of the enum MsgId ("LOGIN_HELLO" -> 1).
function Login.Id(name)
    local id = pb.enum("zorvane.MsgId", name)
    assert(id, name)
    return id
end

-- A byte-array object (what Crypt returns) as a Lua string (what pb takes).
local function str(bytes)
    local b = ByteBuffer.New()
    b:WriteBytesNoLenth(bytes)
    return ByteBuffer.New(b:ToBytes()):ReadBufferNoLen()
end
Login.str = str

-- A body: the id as 16-bit big-endian, then the encoded message.
function Login.Body(id_name, type_name, fields)
    local b = ByteBuffer.New()
    b:WriteShort(Login.Id(id_name))
    b:WriteBytesNoLenth(pb.encode("zorvane." .. type_name, fields or {}))
    return b
end

-- The id and the encoded message of a received body.
function Login.Split(buffer)
    local id = buffer:ReadShort()
    return id, buffer:ReadBufferNoLen()
end

function Login.Decode(type_name, payload)
    return pb.decode("zorvane." .. type_name, payload)
end

function Login.New(account, password)
    return setmetatable({ account = account, password = password, seq = 0 }, Login)
end

function Login:Hello()
    self.private = Crypt.RandomKey()
    return Login.Body("LOGIN_HELLO", "LoginHello", { client_key = str(Crypt.DhExchange(self.private)) })
end

-- Answers the challenge: the shared secret from the server's value, the challenge's MAC under it,
-- and the credentials encrypted with it.
function Login:Answer(payload)
    local c = Login.Decode("LoginChallenge", payload)
    self.secret = str(Crypt.DhSecret(c.server_key, self.private))
    local credentials = pb.encode("zorvane.Credentials", { account = self.account, password = self.password })
    return Login.Body("LOGIN_AUTH", "LoginAuth", {
        hmac = str(Crypt.Hmac64(c.challenge, self.secret)),
        credentials = str(Crypt.DesEncode(self.secret, credentials)),
    })
end

function Login:Finish(payload)
    local r = Login.Decode("LoginResult", payload)
    if r.code == 0 then
        local secret = Crypt.DesDecode(self.secret, r.session_secret)
        assert(secret, "the session secret does not decrypt")
        self.session_secret = str(secret)
        self.session = r.session
        self.udp_port = r.udp_port
        self.player_id = r.player_id
        self.avatar_token = r.avatar_token
    end
    return r
end

-- One position datagram: session number, message, then Hmac64(session secret, HashKey(all before)).
function Login:Position(ship_id, x, y, heading)
    self.seq = self.seq + 1
    local signed = ByteBuffer.New()
    signed:WriteUint(self.session)
    signed:WriteShort(Login.Id("POSITION"))
    signed:WriteBytesNoLenth(pb.encode("zorvane.ShipPosition", { ship_id = ship_id, x = x, y = y, heading = heading or 0, seq = self.seq }))
    local bytes = signed:ToBytes()
    local datagram = ByteBuffer.New()
    datagram:WriteBytesNoLenth(bytes)
    datagram:WriteBytesNoLenth(Crypt.Hmac64(self.session_secret, Crypt.HashKey(bytes)))
    return datagram
end

return Login
