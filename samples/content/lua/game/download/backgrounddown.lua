-- The background download on the first screen: started once the player is in the game, and a row of goods icons whose
-- packs only the CDN has. Each arrives with the background run, or is fetched at once when the row asks for it before
-- the run got there; the link monitor (--link-monitor) shows the run's counts.
local M = Orvan.Core.CSToLuaInterManager
local Icons = Orvan.Core.IconModelPool
local demo = { shown = 0 }

local NAMES = { "item_01", "item_02", "item_03", "item_04" }

function demo.Attach(root)
    -- Asks for the list every time: a new content version may bring new background files for the same package.
    Orvan.Core.LuaToCsInterface.Instance:StartSilentDown(true)
    Orvan.Core.UIModelManager.Instance:GetUIObject("Download/BackgroundPanel", demo.OnLoaded, root)
end

function demo.OnLoaded(obj)
    if obj == nil then
        print("background download: the template is missing")
        return
    end
    demo.obj = obj
    demo.status = M.GetChildComponent(obj, "Status", "UiLabel")
    local pool = Icons.Instance
    for i, name in ipairs(NAMES) do
        local widget = M.GetChildComponent(obj, "Icons/Icon" .. i, "UiTexture")
        pool:GetIconTexture(pool:GetIconPath(Icons.GOODS, name), widget, demo.OnIcon)
    end
    M.GetChildComponent(obj, "Icons", "UiGrid"):Reposition()
    obj:SetActive(true)
end

function demo.OnIcon(texture)
    if texture == nil then
        print("background download: a goods icon is missing")
        return
    end
    demo.shown = demo.shown + 1
    demo.status.Text = "Goods from the CDN: " .. demo.shown .. "/" .. #NAMES
    print("background download: goods icons shown " .. demo.shown)
end

return demo
