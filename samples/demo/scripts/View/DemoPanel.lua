-- Script table of the panel object "DemoPanel", made by the panel manager from the bundle "demo".
DemoPanel = {}

function DemoPanel.Awake(obj)
    DemoPanel.sceneObject = obj
end

function DemoPanel.Show(panel)
    local gui = Engine.SceneObject.Find("GUI")
    if not IsNull(gui) then
        panel.Transform:SetParent(gui.Transform, false)
    end
    panel:SetActive(true)
end

function DemoPanel.OnClick(obj)
    Quenlit.Util.Log("Clicked " .. obj.Name)
end
