-- Script table of the panel object "DemoPanel", made by the panel manager from the bundle "demo".
-- It shows the signed-in account and the game server channel: the connection state, an Echo on
-- each click, a way back in, a screenshot share and the copy of the account identifier.
DemoPanel = {}

local Text = {
    Connecting = "连接中…",
    Lost = "连接已断开",
    NotConnected = "未连接，无法发送",
    ShareTitle = "风笛之森",
    ShareText = "我在风笛之森等你，一起来玩吧！",
    ShareUrl = "https://fernwhistle.example/invite",
}

local ShareResults = { Success = "分享成功", Fail = "分享失败", Cancel = "分享已取消", None = "分享结束" }

local panelObject, state, reply, reconnect, shareResult
local player = {}
local welcome = ""
local sent = 0
local watchingAccount = false

local function child(panel, path)
    return Quenlit.Util.Child(panel, path)
end

local function label(panel, path)
    return child(panel, path):GetComponent("UILabel")
end

function DemoPanel.Awake(obj)
    DemoPanel.sceneObject = obj
end

-- `who`: { platform, platformName, account } of the signed-in player.
function DemoPanel.Show(panel, who)
    panelObject = panel
    player = who or {}
    -- Panels live under the UI camera, where the panel manager looks for them when closing.
    local root = Engine.SceneObject.FindWithTag("GuiCamera")
    if not IsNull(root) then
        panel.Transform:SetParent(root.Transform, false)
    end
    state, reply = label(panel, "State"), label(panel, "Reply")
    shareResult = label(panel, "ShareResult")
    reconnect = child(panel, "ReconnectButton")
    label(panel, "Account").text = string.format("已登录：%s账号 %s", player.platformName or "", player.account or "")
    local behaviour = panel:GetComponent("LuaBehaviour")
    behaviour:AddClick(child(panel, "SendButton"), DemoPanel.OnSend)
    behaviour:AddClick(reconnect, DemoPanel.OnReconnect)
    behaviour:AddClick(child(panel, "ShareButton"), DemoPanel.OnShare)
    behaviour:AddClick(child(panel, "CopyIdButton"), DemoPanel.OnCopyId)
    panel:SetActive(true)

    Network.Listen(DemoPanel)
    state.text = Text.Connecting
    Network.Greet(player.account or "demo")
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

-- A screenshot of this screen, shared to QQ, WeChat or Moments; the outcome comes to OnShareResult.
function DemoPanel.OnShare()
    shareResult.text = ""
    Quenlit.GameManager.Instance:ShareGameToFriend(Text.ShareTitle, Text.ShareText, true, "", Text.ShareUrl)
end

function DemoPanel.OnShareResult(result)
    if shareResult then
        shareResult.text = ShareResults[result] or result
    end
end

-- The launch screen's account display, over this panel's place until the player confirms it.
function DemoPanel.OnCopyId()
    local screen = Quenlit.GameStartUI.Instance
    if IsNull(screen) then
        return
    end
    local accountPanel = screen.Transform:Find("Show3rdAccountPanel").SceneObject
    panelObject:SetActive(false)
    screen:Show3rdAccount(player.account or "")
    if watchingAccount then
        return
    end
    watchingAccount = true
    local function watch()
        if IsNull(accountPanel) or not accountPanel.ActiveSelf then
            watchingAccount = false
            UpdateBeat:Remove(watch)
            panelObject:SetActive(true)
        end
    end
    UpdateBeat:Add(watch)
end

function DemoPanel.OnConnecting()
    state.text = Text.Connecting
end

-- A new connection signs in by itself; once it has, the panel greets again.
function DemoPanel.OnSignedIn(ok, account, token, certified, reason)
    if ok then
        Network.Greet(player.account or "demo")
    else
        state.text = "登录失败：" .. reason
    end
end

function DemoPanel.OnWelcome(greeting, online)
    Quenlit.Util.Log("Demo welcome: " .. greeting)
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
