-- Script table of the manager host "GameManager": the host calls these by name.
GameManager = {}

function GameManager.LuaScriptPanel()
    return { "Demo", "Lobby" }
end

function GameManager.OnInitOK(host)
    -- The UI root the panels live under; made once, found again after a restart.
    Quenlit.GameManager.Instance:InitGui()
    local panels = Quenlit.LuaHelper.GetPanelManager()
    panels:CreatePanel("Lobby", function(panel)
        LobbyPanel.Show(panel)
    end)
    panels:CreatePanel("Demo", function(panel)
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

function GameManager.OnDestroy()
    Network.Unload()
end
