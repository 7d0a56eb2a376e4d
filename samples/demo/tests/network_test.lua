-- The sample's game-server messages: what Network sends and how it reads what arrives. A scripted peer
-- (a listener table and buffers written here) stands in for the server; game_server_test.lua talks to
-- the demo game server itself.

local Code = { Connect = 101, Welcome = 1002, EchoReply = 1004, Tick = 1005, StatusReply = 1021 }

local function heard()
    local events = {}
    Network.Listen(setmetatable({}, {
        __index = function(_, event)
            return function(...) events[#events + 1] = { event = event, ... } end
        end,
    }))
    return events
end

local function arriving(write)
    local buffer = Quenlit.ByteBuffer.New()
    write(buffer)
    return Quenlit.ByteBuffer.New(buffer:ToBytes())
end

function test_a_status_message_survives_its_protocol_buffer_encoding()
    local pb = require("Logic.Schema").Load()
    local status = { name = "小明", level = 7, items = { { id = 1, count = 3 }, { id = 42, count = 1 } } }

    local decoded = pb.decode("demo.PlayerStatus", pb.encode("demo.PlayerStatus", status))

    Test.equal("小明", decoded.name, "name")
    Test.equal(7, decoded.level, "level")
    Test.equal(2, #decoded.items, "item count")
    Test.equal(42, decoded.items[2].id, "second item")
end

function test_a_welcome_reaches_the_listener_with_greeting_count_and_player()
    local events = heard()

    Network.OnSocket(Code.Welcome, arriving(function(b)
        b:WriteInt(12)
        b:WriteString("欢迎")
        b:WriteInt(3)
    end))

    Test.equal(1, #events, "events heard")
    Test.equal("OnWelcome", events[1].event, "event")
    Test.equal("欢迎", events[1][1], "greeting")
    Test.equal(3, events[1][2], "players online")
    Test.equal(12, events[1][3], "player id")
end

function test_a_status_reply_is_decoded_from_its_protocol_buffer_bytes()
    local pb = require("Logic.Schema").Load()
    local reply = pb.encode("demo.StatusReply", { summary = "ok", item_count = 2, total = 4 })
    local events = heard()

    Network.OnSocket(Code.StatusReply, arriving(function(b) b:WriteBytes(reply) end))

    Test.equal("OnStatusReply", events[1].event, "event")
    Test.equal("ok", events[1][1], "summary")
    Test.equal(4, events[1][3], "total")
end

function test_nothing_is_sent_before_the_channel_connects()
    heard()
    Network.Unload()

    Test.equal(false, Network.SendEcho("hello"), "SendEcho while not connected")
    Test.equal(false, Network.IsConnected(), "connected")
end
