-- The pools on the first screen: four cloth icons put on texture widgets by the icon pool, and a button carrying a
-- pooled particle effect. A click gives the effect back to the model pool; the next click takes it out again, reused
-- and started over.
local M = Orvan.Core.CSToLuaInterManager
local Icons = Orvan.Core.IconModelPool
local demo = {}

-- Pool type 2: "Prefabs/Effect/{0}".
local EFFECT_TYPE = 2

function demo.Attach(root)
    Orvan.Core.UIModelManager.Instance:GetUIObject("Pools/PoolsDemo", demo.OnLoaded, root)
end

function demo.OnLoaded(obj)
    if obj == nil then
        print("pools demo: the template is missing")
        return
    end
    demo.obj = obj
    local pool = Icons.Instance
    for i = 1, 4 do
        local widget = M.GetChildComponent(obj, "Icons/Icon" .. i, "UiTexture")
        pool:GetIconTexture(pool:GetIconPath(Icons.CLOTH, "cloth_0" .. i), widget, demo.OnIcon)
    end
    M.GetChildComponent(obj, "Icons", "UiGrid"):Reposition()
    demo.button = M.GetChild(obj, "EffectButton")
    M.AddButtonClick(demo.button, demo.OnClick)
    obj:SetActive(true)
    demo.ShowEffect()
end

function demo.OnIcon(texture)
    if texture == nil then print("pools demo: an icon is missing") end
end

function demo.ShowEffect()
    GameModelPool.Instance:GetModel("sparkle", EFFECT_TYPE, function(item)
        if item == nil then
            print("pools demo: the effect is missing")
            return
        end
        demo.effect = item
        M.SetObjectParent(item.Owner, demo.button, true)
        print("pools demo: effect shown")
    end)
end

function demo.OnClick()
    if demo.effect ~= nil then
        demo.effect:Release()
        demo.effect = nil
        print("pools demo: effect released")
    else
        demo.ShowEffect()
    end
end

return demo
