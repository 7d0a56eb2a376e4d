-- The game server channel of samples/demo/PROTOCOL.md. The host calls the global ".Network" with
-- "OnSocket", the event code and its buffer; whoever shows the channel listens with Network.Listen.
Network = {}

local Code = {
    Connect = 101,
    Exception = 102,
    Disconnect = 103,
    Hello = 1001,
    Welcome = 1002,
    Echo = 1003,
    EchoReply = 1004,
    Tick = 1005,
    Login = 1006,
    LoginReply = 1007,
    Certify = 1008,
    CertifyReply = 1009,
    Purchase = 1010,
    PurchaseResult = 1011,
    Status = 1020,
    StatusReply = 1021,
}

-- Where `serve` listens; the demo program hands the address of its own server to AppConst instead.
local DefaultAddress, DefaultPort = "127.0.0.1", 8081

local listener = {}
local connected = false
local credentials
-- Whether this connection's sign-in waits for its reply.
local awaitingSignIn = false

local function notify(event, ...)
    local f = listener[event]
    if f then
        f(...)
    end
end

local function send(id, write)
    local buffer = Quenlit.ByteBuffer.New()
    buffer:WriteShort(id)
    write(buffer)
    Quenlit.LuaHelper.GetNetManager():SendMessage(buffer)
end

local function lost()
    connected = false
    awaitingSignIn = false
    Network.lastTick = nil
    notify("OnLost")
end

local handlers = {
    [Code.Connect] = function()
        connected = true
        if credentials then
            awaitingSignIn = true
            send(Code.Login, function(buffer)
                buffer:WriteInt(credentials.platform)
                buffer:WriteString(credentials.account)
                buffer:WriteString(credentials.token)
            end)
        end
    end,
    [Code.Exception] = lost,
    [Code.Disconnect] = lost,
    [Code.LoginReply] = function(buffer)
        local result, account, token = buffer:ReadInt(), buffer:ReadString(), buffer:ReadString()
        local certified, reason = buffer:ReadInt(), buffer:ReadString()
        -- Only the answer to this connection's own sign-in counts: a reply nobody asked for changes nothing.
        if not awaitingSignIn then
            Quenlit.Util.LogWarning("Demo sign-in reply without a sign-in is ignored: " .. reason)
            return
        end
        awaitingSignIn = false
        if result == 0 then
            -- A guest keeps the server's token; the others keep their platform's.
            credentials.account = account
            if token ~= "" then
                credentials.token = token
            end
        end
        notify("OnSignedIn", result == 0, account, token, certified == 1, reason, result == 2)
    end,
    [Code.CertifyReply] = function(buffer)
        local result, reason = buffer:ReadInt(), buffer:ReadString()
        notify("OnCertified", result == 0, reason)
    end,
    [Code.Welcome] = function(buffer)
        local playerId, greeting, online = buffer:ReadInt(), buffer:ReadString(), buffer:ReadInt()
        notify("OnWelcome", greeting, online, playerId)
    end,
    [Code.EchoReply] = function(buffer)
        notify("OnEchoReply", buffer:ReadString())
    end,
    [Code.StatusReply] = function(buffer)
        local reply = require("Logic.Schema").Load().decode("demo.StatusReply", buffer:ReadBytes())
        notify("OnStatusReply", reply.summary, reply.item_count, reply.total)
    end,
    [Code.Tick] = function(buffer)
        Network.lastTick = buffer:ReadInt()
        notify("OnTick", Network.lastTick)
    end,
    [Code.PurchaseResult] = function(buffer)
        local granted, what, gems, total = buffer:ReadInt(), buffer:ReadString(), buffer:ReadInt(), buffer:ReadInt()
        notify("OnPurchaseResult", granted == 1, what, gems, total)
    end,
}

-- `target` receives OnConnecting(), OnSignedIn(ok, account, token, certified, reason, accountGone),
-- OnCertified(ok, reason), OnWelcome(greeting, online, playerId), OnTick(n), OnEchoReply(text),
-- OnPurchaseResult(granted, productOrReason, gems, totalGems), OnStatusReply(summary, itemCount, total) and OnLost();
-- a missing function is skipped.
function Network.Listen(target)
    listener = target or {}
end

function Network.Connect()
    local AppConst = Quenlit.AppConst
    if AppConst.SocketAddress == "" then
        AppConst.SocketAddress = DefaultAddress
    end
    if AppConst.SocketPort == 0 then
        AppConst.SocketPort = DefaultPort
    end
    connected = false
    notify("OnConnecting")
    Quenlit.LuaHelper.GetNetManager():SendConnect()
end

-- Connects and signs in; every later connection signs in again with the same account.
function Network.SignIn(platform, account, token)
    credentials = { platform = platform, account = account, token = token }
    Network.Connect()
end

function Network.Certify(name, id)
    send(Code.Certify, function(buffer)
        buffer:WriteString(name)
        buffer:WriteString(id)
    end)
end

-- Greets the server under the player's name, which starts the ticks.
function Network.Greet(name)
    send(Code.Hello, function(buffer) buffer:WriteString(name) end)
end

function Network.IsConnected()
    return connected
end

-- Sends the text as an Echo; false (and nothing sent) while not connected.
function Network.SendEcho(text)
    if not connected then
        return false
    end
    send(Code.Echo, function(buffer) buffer:WriteString(text) end)
    return true
end

-- Hands a payment receipt to the server, which checks it and grants the item; false while not connected.
function Network.SendPurchase(receipt)
    if not connected then
        return false
    end
    send(Code.Purchase, function(buffer) buffer:WriteString(receipt) end)
    return true
end

-- Sends the player's status as a protocol-buffer message (Logic/Schema.lua) instead of hand-written
-- ByteBuffer fields: { name = ..., level = ..., items = { { id = ..., count = ... }, ... } }.
function Network.SendStatus(status)
    if not connected then
        return false
    end
    local bytes = require("Logic.Schema").Load().encode("demo.PlayerStatus", status)
    send(Code.Status, function(buffer) buffer:WriteBytes(bytes) end)
    return true
end

function Network.Start()
    Quenlit.Util.Log("Network ready")
end

function Network.Unload()
    listener = {}
    connected = false
    Network.lastTick = nil
end

function Network.OnSocket(code, buffer)
    local handler = handlers[code]
    if handler then
        handler(buffer)
    end
end

_G[".Network"] = function(name, ...)
    local f = Network[name]
    if f then
        return f(...)
    end
end
