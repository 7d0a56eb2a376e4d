-- Script table of the manager host "GameManager": the host calls these by name.
GameManager = {}

function GameManager.LuaScriptPanel()
    return "Demo"
end

function GameManager.OnInitOK(host)
    -- The UI root the panels live under; made once, found again after a restart.
    Quenlit.GameManager.Instance:InitGui()
    Quenlit.LuaHelper.GetPanelManager():CreatePanel("Demo", function(panel)
        DemoPanel.Show(panel)
        Quenlit.GameManager.Instance:OnLuaStart()
    end)
end

-- "Start" and "Unload" from the network manager, or what scripts pass to NetworkManager.CallMethod.
function GameManager.Network(name, args)
    local f = Network[name]
    if f then
        return f(table.unpack(args or {}))
    end
end

function GameManager.OnApplicationPause(paused)
    Quenlit.Util.Log(paused and "Paused" or "Resumed")
end

-- The device's answers: payments, rewarded videos and the forwarded log reach the panel.
local function toPanel(name, ...)
    local f = DemoPanel and DemoPanel[name]
    if f then
        f(...)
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
    Network.Unload()
end
