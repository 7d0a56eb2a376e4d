-- The sample's network script against the demo game server itself (Test.serve starts it on a free
-- port and points the socket there); Test.waitFor steps frames until the reply has arrived.

local heard = {}

local function listen()
    Network.Listen({
        OnSignedIn = function(ok, account) heard.signedIn = { ok = ok, account = account } end,
        OnEchoReply = function(text) heard.echo = text end,
    })
end

function test_a_guest_signs_in_and_the_server_echoes_its_text()
    Test.serve()
    listen()

    Network.SignIn(0, "", "")
    Test.waitFor(function() return heard.signedIn ~= nil end)
    Test.equal(true, heard.signedIn.ok, "signed in")
    assert(heard.signedIn.account ~= "", "the server gave the guest no account")

    Test.equal(true, Network.SendEcho("你好"), "echo sent")
    Test.waitFor(function() return heard.echo ~= nil end)
    Test.equal("你好", heard.echo, "echo")
end
