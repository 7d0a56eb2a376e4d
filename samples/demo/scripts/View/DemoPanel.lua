-- Script table of the panel object "DemoPanel", made by the panel manager from the bundle "demo".
-- It shows the signed-in account and the game server channel: the connection state, an Echo on
-- each click, a way back in, a screenshot share and the copy of the account identifier.
-- The timer manager's once-a-second tick counts the time on the panel, and each Send lights a star
-- taken from a pool of three; the tick gives each star back to the pool two seconds later.
-- The Echoes are numbered on from the last run: the count is kept when the game closes.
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

local panelObject, state, reply, reconnect, shareResult, clock
local player = {}
local welcome = ""
local sent = 0
local SentKey = "DemoEchoesSent"
local watchingAccount = false

local StarPool, StarSeconds = "stars", 2
local panelTransform, pools
local seconds = 0
-- The device services' part of the clock's tick, defined with them below.
local serviceTick
local starsLeaving = {}

local function child(panel, path)
    return Quenlit.Util.Child(panel, path)
end

local function label(panel, path)
    return child(panel, path):GetComponent("UILabel")
end

-- The panels under the UI camera (this one and the lobby), shown or hidden together.
local function showPanels(shown)
    local parent = panelObject.Transform.Parent
    local panels = parent and parent.SceneObject or panelObject
    panels:SetActive(shown)
end

-- An Apple user identifier is longer than the line: its start and end tell it apart well enough.
local function shortAccount(account)
    if #account <= 24 then
        return account
    end
    return account:sub(1, 10) .. "…" .. account:sub(-4)
end

local function showAccount()
    label(panelObject, "Account").text = string.format("已登录：%s账号 %s", player.platformName or "", shortAccount(player.account or ""))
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
    sent = Quenlit.Util.GetInt(SentKey)
    state, reply = label(panel, "State"), label(panel, "Reply")
    shareResult = label(panel, "ShareResult")
    reconnect = child(panel, "ReconnectButton")
    showAccount()
    local behaviour = panel:GetComponent("LuaBehaviour")
    behaviour:AddClick(child(panel, "SendButton"), DemoPanel.OnSend)
    behaviour:AddClick(reconnect, DemoPanel.OnReconnect)
    behaviour:AddClick(child(panel, "ShareButton"), DemoPanel.OnShare)
    behaviour:AddClick(child(panel, "CopyIdButton"), DemoPanel.OnCopyId)
    DemoPanel.ShowServices(panel)
    panel:SetActive(true)

    -- The panel's behaviour is the timer entry's target: its ticks arrive in DemoPanel.TimerUpdate.
    local host = Engine.SceneObject.Find("GameManager")
    clock = label(panel, "Clock")
    host:GetComponent("TimerManager"):AddTimerEvent(Quenlit.TimerInfo.New("DemoPanel", behaviour))
    panelTransform = panel.Transform
    pools = host:GetComponent("ObjectPoolManager")
    pools:CreatePool(StarPool, 3, 3, child(panel, "Star"))

    Network.Listen(DemoPanel)
    state.text = Text.Connecting
    Network.Greet(player.account or "demo")
end

function DemoPanel.TimerUpdate()
    seconds = seconds + 1
    serviceTick(seconds)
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
    star.Transform:SetLocalPosition(180 + 40 * (sent % 3), 305 + 30 * ((sent // 3) % 2), 0)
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

-- The launch screen's account display, in the panels' place until the player confirms it. Every
-- panel (this one and the lobby) hides meanwhile: the UI camera they live under draws above the
-- launch screen, so any of them left on would cover the dialog.
function DemoPanel.OnCopyId()
    local screen = Quenlit.GameStartUI.Instance
    if IsNull(screen) then
        return
    end
    local accountPanel = screen.Transform:Find("Show3rdAccountPanel").SceneObject
    showPanels(false)
    screen:Show3rdAccount(player.account or "")
    if watchingAccount then
        return
    end
    watchingAccount = true
    local function watch()
        if IsNull(accountPanel) or not accountPanel.ActiveSelf then
            watchingAccount = false
            UpdateBeat:Remove(watch)
            showPanels(true)
        end
    end
    UpdateBeat:Add(watch)
end

function DemoPanel.OnConnecting()
    state.text = Text.Connecting
end

-- A new connection signs in by itself; once it has, the panel greets again. A refusal (the server
-- no longer knows the account) leaves nothing to retry here: the panels step aside and the launch
-- screen's entry signs in anew.
function DemoPanel.OnSignedIn(ok, account, token, certified, reason, accountGone)
    if ok then
        Network.Greet(player.account or "demo")
        return
    end
    showPanels(false)
    GameManager.OnSignedIn(false, account, token, certified, reason, accountGone)
end

-- Back after a new sign-in from the entry, as `who`.
function DemoPanel.Resume(who)
    player = who or {}
    showAccount()
    reconnect:SetActive(false)
    showPanels(true)
    Network.Listen(DemoPanel)
    state.text = Text.Connecting
    Network.Greet(player.account or "demo")
end

function DemoPanel.OnWelcome(greeting, online)
    Quenlit.Util.Log("Demo welcome: " .. greeting)
    welcome = string.format("已连接 · 在线 %d 人", online)
    state.text = welcome
    Network.SendStatus({
        name = player.account or "demo",
        level = 7,
        items = { { id = 1001, count = 3 }, { id = 1002, count = 12 } },
    })
end

-- The server's summary of the status sent at the welcome, decoded from its protocol-buffer reply.
function DemoPanel.OnStatusReply(summary)
    reply.text = summary
end

-- The server's ticks keep the connection alive; the panel's own clock shows the time.
function DemoPanel.OnTick()
    state.text = welcome
end

-- Called when the game closes (or restarts), from GameManager.OnDestroy.
function DemoPanel.Remember()
    Quenlit.Util.SetInt(SentKey, sent)
end

function DemoPanel.OnEchoReply(text)
    Quenlit.Util.Log("Echo reply: " .. text)
    reply.text = text
end

function DemoPanel.OnLost()
    state.text = Text.Lost
    reconnect:SetActive(true)
end

-- The device's services: the shop (price list from the device, sandbox payment, the server grants
-- the item), a rewarded video, a reminder and the log console.
local ShopText = {
    Paying = "支付成功，正在发货…",
    Failed = "支付未完成",
    NoServer = "支付成功，但未连接服务器，暂不能发货",
    Empty = "商店暂无商品",
    Granted = "获得 %d 钻石",
    NotGranted = "发货失败：%s",
}
local VideoText = {
    Ready = "看视频领奖励",
    Loading = "视频加载中…",
    Reward = "奖励到账：100 金币",
    Playing = "视频播放中…",
    LoadFailed = "视频加载失败，%d 秒后自动重试",
    PlayFailed = "视频播放失败，请稍后再试",
}
local RemindText, RemindSeconds = "%d 秒后提醒你", 10
-- A video that failed to load is asked for again this many seconds later.
local VideoRetrySeconds = 15
local PayWith = { "支付宝", "微信支付", "4399 支付" }
local LogTypes = { [0] = "Error", [1] = "Assert", [2] = "Warning", [3] = "Log", [4] = "Exception" }
local LogLines = 8

local panelObject, notice, wallet, videoButton, shopBox, logBox, logLines
local gems, coins = 0, 0
-- The panel clock's second at which the reminder is due, and at which the next video load is asked for.
local remindAt, videoRetryAt
local shopItems = {}
local logShown = {}

local function game()
    return Quenlit.GameManager.Instance
end

local function showWallet()
    wallet.text = string.format("钻石 %d · 金币 %d", gems, coins)
end

function DemoPanel.OnNotice(text)
    notice.text = text
end

-- The caption says why the button is grey: no video is loaded yet.
local function refreshVideo()
    local ready = game():IsAdsReady()
    videoButton:GetComponent("UIButton").isEnabled = ready
    label(videoButton, "Label").text = ready and VideoText.Ready or VideoText.Loading
end

local function clearReminderNotice()
    if remindAt and notice.text == string.format(RemindText, RemindSeconds) then
        notice.text = ""
    end
    remindAt = nil
end

-- From the panel's once-a-second clock: a reminder that came due, a video load to try again.
function serviceTick(now)
    if remindAt and now >= remindAt then
        clearReminderNotice()
    end
    if videoRetryAt and now >= videoRetryAt then
        videoRetryAt = nil
        if not game():IsAdsReady() then
            game():LoadVideo()
        end
    end
end

-- Back in front, the device cancels the reminders scheduled meanwhile.
function DemoPanel.OnResumed()
    clearReminderNotice()
end

-- Price entries are "productId:name:price"; the three rows pay with a different front-end each.
local function fillShop()
    local entries = {}
    for _, entry in ipairs(game():GetAppStore():getPriceList()) do
        local id, name, price = string.match(entry, "^([^:]+):([^:]+):([^:]+)$")
        if id then
            entries[#entries + 1] = { id = id, name = name, price = price }
        end
    end
    shopItems = entries
    for i = 1, 3 do
        local row = child(panelObject, "ShopBox/Item" .. i)
        local item = entries[i]
        row:SetActive(item ~= nil)
        if item then
            label(row, "Label").text = string.format("%s  ¥%s", (string.gsub(item.name, "%[n%]", " ")), item.price)
            label(row, "BuyButton/Label").text = PayWith[i]
        end
    end
    if #entries == 0 then
        notice.text = ShopText.Empty
    end
end

function DemoPanel.ShowServices(panel)
    panelObject = panel
    notice, wallet = label(panel, "Notice"), label(panel, "Wallet")
    videoButton, shopBox, logBox = child(panel, "VideoButton"), child(panel, "ShopBox"), child(panel, "LogBox")
    logLines = label(panel, "LogBox/Lines")
    local behaviour = panel:GetComponent("LuaBehaviour")
    behaviour:AddClick(child(panel, "ShopButton"), DemoPanel.OnShop)
    behaviour:AddClick(videoButton, DemoPanel.OnWatchVideo)
    behaviour:AddClick(child(panel, "RemindButton"), DemoPanel.OnRemind)
    behaviour:AddClick(child(panel, "LogButton"), DemoPanel.OnLogConsole)
    local buy = {
        function(item) game():GetAppStore():BuyProduct_Alipay(item.id) end,
        function(item) game():GetAppStore():BuyProduct_Wechat(item.id) end,
        function(item) game():GetAppStore():BuyProduct_4399pay(item.price, item.name, item.id) end,
    }
    for i = 1, 3 do
        behaviour:AddClick(child(panel, "ShopBox/Item" .. i .. "/BuyButton"), function()
            if shopItems[i] then
                buy[i](shopItems[i])
            end
        end)
    end
    showWallet()
    refreshVideo()
    -- A load that failed before the panel showed went unheard: ask again after the same pause.
    if not game():IsAdsReady() then
        videoRetryAt = seconds + VideoRetrySeconds
    end
end

function DemoPanel.ServicesShown()
    return panelObject ~= nil
end

function DemoPanel.OnShop()
    logBox:SetActive(false)
    local open = not shopBox.ActiveSelf
    shopBox:SetActive(open)
    if open then
        fillShop()
        Quenlit.Util.Log("Shop opened")
    end
end

function DemoPanel.OnPaid(receipt)
    -- Collecting the receipt ends the purchase; the server checks it before it grants anything.
    local collected = game():GetAppStore():GetPurchaseReceipt()
    notice.text = Network.SendPurchase(collected ~= "" and collected or receipt) and ShopText.Paying or ShopText.NoServer
end

function DemoPanel.OnPayFailed()
    game():GetAppStore():GetPurchaseReceipt()
    notice.text = ShopText.Failed
end

function DemoPanel.OnPurchaseResult(granted, what, gained, total)
    if granted then
        gems = total
        showWallet()
        notice.text = string.format(ShopText.Granted, gained)
        Quenlit.Util.Log(string.format("Purchase granted: %s, %d gems", what, gained))
    else
        notice.text = string.format(ShopText.NotGranted, what)
    end
end

function DemoPanel.OnWatchVideo()
    if game():IsAdsReady() then
        videoButton:GetComponent("UIButton").isEnabled = false
        game():PlayAdsVideo()
    end
end

function DemoPanel.OnVideoEvent(name)
    if name == "OnVideoRewardReceived" then
        coins = coins + 100
        showWallet()
        notice.text = VideoText.Reward
        Quenlit.Util.Log("Video reward granted: 100 coins")
    elseif name == "OnVideoPlayStarted" then
        notice.text = VideoText.Playing
    elseif name == "OnVideoLoadFailed" then
        notice.text = string.format(VideoText.LoadFailed, VideoRetrySeconds)
        videoRetryAt = seconds + VideoRetrySeconds
    elseif name == "OnVideoPlayFailed" then
        notice.text = VideoText.PlayFailed
    end
    refreshVideo()
end

function DemoPanel.OnRemind()
    game():NotificationMessage("体力已恢复，快回来冒险吧！", RemindSeconds)
    notice.text = string.format(RemindText, RemindSeconds)
    remindAt = seconds + RemindSeconds
    Quenlit.Util.Log("Reminder scheduled in 10 s")
end

function DemoPanel.OnLogConsole()
    shopBox:SetActive(false)
    local open = not logBox.ActiveSelf
    logBox:SetActive(open)
    game():SetLogReceive(open)
    if open then
        logShown = {}
        logLines.text = ""
    end
end

function DemoPanel.OnLog(text, logType)
    local first = string.match(text, "^[^\n]*")
    logShown[#logShown + 1] = string.format("[%s] %s", LogTypes[logType] or tostring(logType), first)
    if #logShown > LogLines then
        table.remove(logShown, 1)
    end
    logLines.text = table.concat(logShown, "\n")
end
