-- Script table of the panel object "DemoPanel", made by the panel manager from the bundle "demo".
-- It shows the game server channel: the connection state, an Echo on each click, and a way back in.
-- The timer manager's once-a-second tick counts the time on the panel, and each Send lights a star
-- taken from a pool of three; the tick gives each star back to the pool two seconds later.
DemoPanel = {}

local Text = {
    Connecting = "连接中…",
    Lost = "连接已断开",
    NotConnected = "未连接，无法发送",
}

local state, reply, reconnect, clock
local welcome = ""
local sent = 0

local StarPool, StarSeconds = "stars", 2
local panelTransform, pools
local seconds = 0
local starsLeaving = {}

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
    state, reply = label(panel, "State"), label(panel, "Reply")
    reconnect = child(panel, "ReconnectButton")
    local behaviour = panel:GetComponent("LuaBehaviour")
    behaviour:AddClick(child(panel, "SendButton"), DemoPanel.OnSend)
    behaviour:AddClick(reconnect, DemoPanel.OnReconnect)
    panel:SetActive(true)

    -- The panel's behaviour is the timer entry's target: its ticks arrive in DemoPanel.TimerUpdate.
    local host = Engine.SceneObject.Find("GameManager")
    clock = label(panel, "Clock")
    host:GetComponent("TimerManager"):AddTimerEvent(Quenlit.TimerInfo.New("DemoPanel", behaviour))
    panelTransform = panel.Transform
    pools = host:GetComponent("ObjectPoolManager")
    pools:CreatePool(StarPool, 3, 3, child(panel, "Star"))

    Network.Listen(DemoPanel)
    Network.Connect()
end

function DemoPanel.TimerUpdate()
    seconds = seconds + 1
    clock.text = string.format("在线 %02d:%02d", seconds // 60, seconds % 60)
    for star, leaveAt in pairs(starsLeaving) do
        if seconds >= leaveAt then
            starsLeaving[star] = nil
            pools:Release(StarPool, star)
        end
    end
end

-- A star beside the Send button; none while all three are lit (the pool says so in the log).
local function lightStar()
    local star = pools:Get(StarPool)
    if IsNull(star) then
        return
    end
    star.Transform:SetParent(panelTransform, false)
    star.Transform:SetLocalPosition(180 + 40 * (sent % 3), 40 + 30 * ((sent // 3) % 2), 0)
    starsLeaving[star] = seconds + StarSeconds
end

function DemoPanel.OnSend()
    sent = sent + 1
    lightStar()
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
