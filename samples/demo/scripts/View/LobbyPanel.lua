-- Script table of the panel object "LobbyPanel", made by the panel manager from the bundle "lobby".
-- Its "控件" button opens a sheet over the demo panel that shows the custom widgets: a looping paged
-- view with dots, a 1,000-row list whose far rows stay inactive, sparks on a row that the list's
-- edges cut, a frame round a highlighted row, and a badge that shrinks as that row scrolls away.
-- The sparks stop (and vanish) while the sheet is closed, burst at each page turn and glow on even
-- pages, plain on odd ones, through their material's shader. The back key (Escape on a desktop)
-- closes the sheet, as the button does.
LobbyPanel = {}

local RowCount = 1000
local SparkShaders = { "Fernwhistle/Particle Additive (Clip)", "Fernwhistle/Particle Alpha (Clip)" }

local sheet, pager, title, grid, list, lastY, sparks, sparksRenderer

local function child(panel, path)
    return Quenlit.Util.Child(panel, path)
end

function LobbyPanel.Awake(obj)
    LobbyPanel.sceneObject = obj
end

function LobbyPanel.Show(panel)
    local root = Engine.SceneObject.FindWithTag("GuiCamera")
    if not IsNull(root) then
        panel.Transform:SetParent(root.Transform, false)
    end
    sheet = child(panel, "Sheet")
    title = child(sheet, "Title"):GetComponent("UILabel")
    pager = child(sheet, "Pager"):GetComponent("UIPagedView")
    local behaviour = panel:GetComponent("LuaBehaviour")
    local sparksObject = child(sheet, "List/Content/row0000/Sparks")
    sparks = sparksObject:GetComponent("ParticleSystem")
    sparksRenderer = sparksObject:GetComponent("ParticleSystemRenderer")
    behaviour:AddClick(child(panel, "Toggle"), function() LobbyPanel.ShowSheet(not sheet.ActiveSelf) end)
    behaviour:AddClick(child(sheet, "Prev"), function() pager:pageLeft(1, true) end)
    behaviour:AddClick(child(sheet, "Next"), function() pager:pageRight(1, true) end)

    -- The template holds the first three rows; the rest are copies of the plain third one.
    local content = child(sheet, "List/Content")
    local template = child(sheet, "List/Content/row0002")
    for i = 3, RowCount - 1 do
        local row = Engine.Object.Instantiate(template, content.Transform)
        row.Name = string.format("row%04d", i)
        child(row, "Label"):GetComponent("UILabel").text = string.format("第 %d 行", i)
    end
    content:GetComponent("UIGrid"):Reposition()
    list = child(sheet, "List")
    grid = content:GetComponent("WrapGrid")
    LobbyPanel.Regrid()
    UpdateBeat:Add(LobbyPanel.Update)
    panel:SetActive(true)
end

function LobbyPanel.ShowSheet(open)
    sheet:SetActive(open)
    if open then
        sparks:Play()
    else
        sparks:Stop(Engine.ParticleStopBehaviour.StopEmittingAndClear)
    end
end

-- The wrap grid counts the near rows once per request: ask again whenever the list has moved, and
-- let the list measure the rows that are active now.
function LobbyPanel.Regrid()
    grid:InitGrid()
    list:GetComponent("UIScrollView"):UpdateScrollbars(true)
    local _, y = list.Transform:GetLocalPosition()
    lastY = y
end

function LobbyPanel.Update()
    if sheet.ActiveSelf and Engine.Input.GetKeyDown(Engine.KeyCode.Escape) then
        LobbyPanel.ShowSheet(false)
    end
    local _, y = list.Transform:GetLocalPosition()
    if y ~= lastY then
        LobbyPanel.Regrid()
    end
end

local function shownPageName()
    local items = pager.pageItems
    local item = items and items[pager.CurrentPage + 1]
    return item and item.Name or tostring(pager.CurrentPage + 1)
end

function LobbyPanel.OnBeginPage(go)
    title.text = "..."
end

function LobbyPanel.OnEndPage(go)
    title.text = string.format("第 %s 页", shownPageName())
    local shader = Engine.Shader.Find(SparkShaders[pager.CurrentPage % #SparkShaders + 1])
    if shader then
        sparksRenderer.material.shader = shader
    end
    sparks:Emit(25)
end

function LobbyPanel.OnWrapPage(go)
    Quenlit.Util.Log("Lobby pages wrapped round")
end
