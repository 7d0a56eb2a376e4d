-- The timer and pool examples of docs/scripting.md, run against the lobby panel.

local function openLobby()
    local lobby
    Quenlit.GameManager.Instance:InitGui()
    Quenlit.LuaHelper.GetPanelManager():CreatePanel("Lobby", function(panel)
        LobbyPanel.Show(panel)
        lobby = panel
    end)
    Test.waitFor(function() return lobby ~= nil end)
    return lobby
end

local function manager(name)
    return Engine.SceneObject.Find("GameManager"):GetComponent(name)
end

function test_a_timer_entry_ticks_its_panels_table_once_a_second()
    local lobby = openLobby()
    local ticks = 0
    LobbyPanel.TimerUpdate = function() ticks = ticks + 1 end
    local timers = manager("TimerManager")
    local entry = Quenlit.TimerInfo.New("lobby clock", lobby:GetComponent("LuaBehaviour"))

    timers:AddTimerEvent(entry)
    Test.wait(3.5)
    timers:StopTimerEvent(entry)
    Test.wait(2)

    Test.equal(3, ticks, "ticks in three and a half seconds, none after the stop")
end

function test_a_pool_hands_out_its_copies_and_takes_them_back()
    local template = Quenlit.Util.Child(Engine.SceneObject.Find("LobbyPanel"), "Sheet/Title")
    local pools = manager("ObjectPoolManager")

    pools:CreatePool("titles", 2, 4, template)
    local first, second = pools:Get("titles"), pools:Get("titles")
    Test.equal(0, pools:GetPool("titles").available, "left after two")
    pools:Release("titles", first)

    Test.equal(1, pools:GetPool("titles").available, "left after one came back")
    Test.equal(true, second.ActiveSelf, "a handed-out copy is active")
end
