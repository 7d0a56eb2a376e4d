-- The network entry: the host calls the global ".Network" with "OnSocket", the event code and the buffer.
Network = {}

local Code = {
    Connect = 101,
    Exception = 102,
    Disconnect = 103,
    Hello = 1001,
    Welcome = 1002,
    Tick = 1005,
}

local function send(id, write)
    local buffer = Quenlit.ByteBuffer.New()
    buffer:WriteShort(id)
    write(buffer)
    Quenlit.LuaHelper.GetNetManager():SendMessage(buffer)
end

local handlers = {
    [Code.Connect] = function()
        send(Code.Hello, function(buffer) buffer:WriteString("demo") end)
    end,
    [Code.Exception] = function() Quenlit.Util.LogWarning("Connection failed") end,
    [Code.Disconnect] = function() Quenlit.Util.Log("Disconnected") end,
    [Code.Welcome] = function(buffer)
        local playerId, greeting, online = buffer:ReadInt(), buffer:ReadString(), buffer:ReadInt()
        Quenlit.Util.Log(greeting .. " (player " .. playerId .. ", " .. online .. " online)")
    end,
    [Code.Tick] = function(buffer)
        Network.lastTick = buffer:ReadInt()
    end,
}

function Network.Start()
    Quenlit.Util.Log("Network ready")
end

function Network.Unload()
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
