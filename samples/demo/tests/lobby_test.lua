-- The lobby's sheet, opened as the game opens it: its paged view turns and wraps round, and its
-- title follows the page once the page has settled (Test.wait lets the paging animation run).

local lobby

local function openLobby()
    Quenlit.GameManager.Instance:InitGui()
    Quenlit.LuaHelper.GetPanelManager():CreatePanel("Lobby", function(panel)
        LobbyPanel.Show(panel)
        lobby = panel
    end)
    Test.waitFor(function() return lobby ~= nil end)
    LobbyPanel.ShowSheet(true)
end

local function title()
    return Quenlit.Util.Child(lobby, "Sheet/Title"):GetComponent("UILabel").text
end

local function pager()
    return Quenlit.Util.Child(lobby, "Sheet/Pager"):GetComponent("UIPagedView")
end

function test_the_next_button_turns_one_page_and_the_title_follows()
    openLobby()
    local before = pager().CurrentPage

    pager():pageRight(1, true)
    Test.wait(2)

    Test.equal(before + 1, pager().CurrentPage, "page after one turn")
    Test.equal(string.format("第 %d 页", before + 2), title(), "title")
end

function test_turning_back_from_the_first_page_wraps_round()
    while pager().CurrentPage ~= 0 do
        pager():pageLeft(1, true)
        Test.wait(2)
    end
    local firstTitle = title()
    local wrapped = false
    local onWrap = LobbyPanel.OnWrapPage
    LobbyPanel.OnWrapPage = function(go) wrapped = true onWrap(go) end

    pager():pageLeft(1, true)
    Test.wait(2)
    LobbyPanel.OnWrapPage = onWrap

    Test.equal(true, wrapped, "the panel heard the wrap")
    assert(title() ~= firstTitle, "the title still names the first page: " .. title())
end
