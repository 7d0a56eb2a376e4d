-- Script table of the panel object "DemoPanel", made by the panel manager from the bundle "demo".
-- It shows the game server channel: the connection state, an Echo on each click, and a way back in.
DemoPanel = {}

local Text = {
    Connecting = "连接中…",
    Lost = "连接已断开",
    NotConnected = "未连接，无法发送",
}

local state, reply, reconnect
local welcome = ""
local sent = 0

local function child(panel, path)
    return Quenlit.Util.Child(panel, path)
end

local function label(panel, path)
    return child(panel, path):GetComponent("UILabel")
end

function DemoPanel.Awake(obj)
    DemoPanel.sceneObject = obj
end

function DemoPanel.Show(panel)
    -- Panels live under the UI camera, where the panel manager looks for them when closing.
    local root = Engine.SceneObject.FindWithTag("GuiCamera")
    if not IsNull(root) then
        panel.Transform:SetParent(root.Transform, false)
    end
    -- The lower part of the screen; the lobby takes the upper part.
    panel.Transform:SetLocalPosition(0, -330, 0)
    state, reply = label(panel, "State"), label(panel, "Reply")
    reconnect = child(panel, "ReconnectButton")
    local behaviour = panel:GetComponent("LuaBehaviour")
    behaviour:AddClick(child(panel, "SendButton"), DemoPanel.OnSend)
    behaviour:AddClick(reconnect, DemoPanel.OnReconnect)
    panel:SetActive(true)

    Network.Listen(DemoPanel)
    Network.Connect()
end

function DemoPanel.OnSend()
    sent = sent + 1
    if not Network.SendEcho(string.format("你好 #%d", sent)) then
        reply.text = Text.NotConnected
    end
end

function DemoPanel.OnReconnect()
    reconnect:SetActive(false)
    Network.Connect()
end

function DemoPanel.OnConnecting()
    state.text = Text.Connecting
end

function DemoPanel.OnWelcome(greeting, online)
    welcome = string.format("%s (%d online)", greeting, online)
    state.text = welcome
end

function DemoPanel.OnTick(tick)
    state.text = string.format("%s · tick %d", welcome, tick)
end

function DemoPanel.OnEchoReply(text)
    reply.text = text
end

function DemoPanel.OnLost()
    state.text = Text.Lost
    reconnect:SetActive(true)
end
