-- Script table of the manager host "GameManager": the host calls these by name.
-- The sign-in: the save names the known account; the launch screen's entry signs in as a guest, with
-- WeChat or QQ (through the social SDK), and "EnterGame" carries the account to the game server,
-- which may ask for real-name certification first. The save remembers the account for the next start.
GameManager = {}

local cjson = require "cjson.safe"

local Guest, QQ, WeChat, Apple = 0, 1, 2, 23
local PlatformNames = { [Guest] = "游客", [QQ] = "QQ", [WeChat] = "微信", [Apple] = "Apple " }

-- { platform = n, account = "...", token = "..." (guests and Apple only) }
local save = {}
local signedIn

-- Where the sign-in stands: "entry", "signing in", "certifying" or "lobby".
GameManager.state = "entry"

local function host()
    return Quenlit.GameManager.Instance
end

local function screen()
    local s = Quenlit.GameStartUI.Instance
    if IsNull(s) then
        return nil
    end
    return s
end

local function loadSave()
    local text = host():GetLuaSaveData()
    local decoded = text ~= "" and cjson.decode(text) or nil
    return type(decoded) == "table" and decoded or {}
end

local function writeSave()
    host():Save(cjson.encode(save))
end

-- Back at the login entry with the reason on the status line.
local function backToEntry(info)
    local s = screen()
    if s then
        s:ShowLoginEntry()
        s:SetInfo(info)
    end
end

function GameManager.LuaScriptPanel()
    return { "Demo", "Lobby" }
end

function GameManager.OnInitOK(hostObject)
    -- The UI root the panels live under; made once, found again after a restart.
    host():InitGui()
    save = loadSave()
    local known = type(save.account) == "string" and save.account ~= ""
    Quenlit.Util.Log(known and ("Demo save names the account " .. save.account) or "Demo save names no account")
    -- Every player has a guest account at hand, so the entry always signs in at once: as the saved
    -- account, or as a new guest. "其他登录方式" opens the WeChat and QQ panel.
    host():OnLuaDataCheck(true, known and math.tointeger(save.platform) or Guest)
end

-- Every sign-in of the launch screen ends here.
function GameManager.EnterGame(platform, account, token, extra)
    if platform <= 0 then
        platform = Guest
        -- A guest is known by the account and token the server gave it.
        if save.platform == Guest then
            account, token = save.account or "", save.token or ""
        else
            account, token = "", ""
        end
    elseif platform == Apple and token == "" and save.platform == Apple and save.account == account then
        -- The credential check of a known Apple ID brings no token: the last sign-in's stands in,
        -- and the server checks it again as it checks a new one.
        token = save.token or ""
    end
    signedIn = { platform = platform, account = account, token = token }
    GameManager.state = "signing in"
    Network.Listen(GameManager)
    Network.SignIn(platform, account, token)
end

-- A tap on the entry with a known WeChat or QQ account: ask the SDK for the profile again.
function GameManager.EnterGameWechat()
    host():LuaEnterGameReAuth(math.tointeger(save.platform) or WeChat)
end

function GameManager.OnSignedIn(ok, account, token, certified, reason, accountGone)
    if not ok then
        if accountGone and signedIn and signedIn.platform == Guest then
            -- The server no longer knows this guest: the next tap starts a new one. Any other refusal
            -- keeps the save, so the guest's account is there for the next try.
            save = {}
            writeSave()
        end
        GameManager.state = "entry"
        Quenlit.Util.Log("Demo sign-in refused: " .. reason)
        backToEntry("登录失败：" .. reason)
        return
    end
    local keptToken = (signedIn.platform == Guest and token) or (signedIn.platform == Apple and signedIn.token) or nil
    save = { platform = signedIn.platform, account = account, token = keptToken }
    writeSave()
    if certified then
        GameManager.OpenLobby()
    else
        GameManager.state = "certifying"
        Quenlit.Util.Log("Demo asks for real-name certification")
        host():GoCert()
    end
end

-- The certification form's two texts, as the player typed them.
function GameManager.DoCertificate(name, id)
    local s = screen()
    if s then
        s:SetInfo("正在提交实名认证")
    end
    Network.Certify(name, id)
end

function GameManager.OnCertified(ok, reason)
    if ok then
        GameManager.OpenLobby()
        return
    end
    Quenlit.Util.Log("Demo certification refused: " .. reason)
    local s = screen()
    if s then
        s:SetInfo("实名认证未通过：" .. reason)
    end
    host():GoCert()
end

function GameManager.OnLost()
    if GameManager.state ~= "lobby" then
        GameManager.state = "entry"
        backToEntry("无法连接游戏服务器")
    end
end

function GameManager.OpenLobby()
    GameManager.state = "lobby"
    Quenlit.Util.Log("Demo lobby open for " .. tostring(save.account))
    local s = screen()
    if s then
        s:SetInfo("进入游戏")
    end
    local who = {
        platform = save.platform,
        platformName = PlatformNames[save.platform] or tostring(save.platform),
        account = save.account,
    }
    -- A sign-in after the server refused the panel's own (it forgot a guest) finds the panels made.
    if GameManager.lobby and not IsNull(GameManager.lobby) then
        DemoPanel.Resume(who)
        return
    end
    local panels = Quenlit.LuaHelper.GetPanelManager()
    -- The widgets' showcase above the connection panel.
    panels:CreatePanel("Lobby", function(panel)
        LobbyPanel.Show(panel)
    end)
    panels:CreatePanel("Demo", function(panel)
        GameManager.lobby = panel
        DemoPanel.Show(panel, who)
    end)
end

function GameManager.OnShareResult(result)
    DemoPanel.OnShareResult(result)
end

-- "Start" and "Unload" from the network manager, or what scripts pass to NetworkManager.CallMethod.
function GameManager.Network(name, args)
    local f = Network[name]
    if f then
        return f(table.unpack(args or {}))
    end
end

function GameManager.OnLoggedOut4399()
    save = {}
    writeSave()
end

-- The device's answers: payments, rewarded videos and the forwarded log reach the panel. Those that
-- come before the panel is on screen (an ad loaded while the entry waits for its tap) are dropped:
-- the panel reads the state it shows when it opens.
local function toPanel(name, ...)
    local f = DemoPanel and DemoPanel.ServicesShown() and DemoPanel[name]
    if f then
        f(...)
    end
end

function GameManager.OnApplicationPause(paused)
    Quenlit.Util.Log(paused and "Paused" or "Resumed")
    if not paused then
        toPanel("OnResumed")
    end
end

function GameManager.IAPSuccess(receipt) toPanel("OnPaid", receipt) end
function GameManager.IAPFailed() toPanel("OnPayFailed") end
function GameManager.OnLogReceived(text, stackTrace, logType) toPanel("OnLog", text, logType) end
function GameManager.OnForceUserLogout(errorInfo) toPanel("OnNotice", "已被登出：" .. tostring(errorInfo)) end

for _, name in ipairs({ "OnVideoLoaded", "OnVideoLoadFailed", "OnVideoPlayStarted", "OnVideoPlayEnded",
        "OnVideoPlayFailed", "OnVideoPlayClicked", "OnVideoRewardReceived", "OnVideoPlayClosed" }) do
    GameManager[name] = function() toPanel("OnVideoEvent", name) end
end

function GameManager.OnDestroy()
    DemoPanel.Remember()
    Network.Unload()
    Quenlit.Util.Log("Demo scripts closed")
end
