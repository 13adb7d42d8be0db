-- The sound sample: login music on the first screen, a town screen with its own music (each new track fades in),
-- button clicks and a voice line with copy limits, and the hero drawn by the skeletal runtime, idling and walking to
-- wherever the town's ground is clicked.
local M = Orvan.Core.CSToLuaInterManager
local demo = {}

local function sounds()
    return Orvan.Core.SoundManager.Instance
end

-- Up to three clicks may overlap; the clip is kept in the pool between clicks.
local function click()
    sounds():PlaySound("Effect/ui_click", false, 3, true)
end

-- One "hello" at a time.
local function hello()
    click()
    sounds():PlaySound("Voice/hello", false, 1, false)
end

-- Widgets draw without an engine camera, renderers do not: the UI camera gets one that sees the UI layer in its
-- pixel units and clears nothing, so the hero's skeleton is drawn among the widgets it stands on.
local function ensureUiCamera()
    local ui = UiCamera.Main
    if ui == nil or M.GetComponent(ui.Owner, "Camera") ~= nil then return end
    local camera = M.AddComponent(ui.Owner, "Camera")
    camera.ClearKind = Orvan.Engine.CameraClear.Nothing
    camera.CullingMask = 1 << Orvan.Engine.Layers.UI
    camera.Orthographic = true
    camera.PixelUnits = true
    camera.OrthographicSize = 1
    camera.Near = -1000
    camera.Far = 1000
end

function demo.Attach(root)
    demo.first = root
    ensureUiCamera()
    sounds():PlaySound("Bgm/login", true, 1, true)
    Orvan.Core.UIModelManager.Instance:GetUIObject("Sound/SoundPanel", demo.OnPanel, root)
end

function demo.OnPanel(panel)
    if panel == nil then
        print("sound sample: the panel template is missing")
        return
    end
    demo.panel = panel
    M.AddButtonClick(M.GetChild(panel, "TownButton"), demo.ToTown)
    M.AddButtonClick(M.GetChild(panel, "HelloButton"), hello)
    panel:SetActive(true)
    print("sound sample: panel shown")
end

function demo.ToTown()
    click()
    sounds():PlaySound("Bgm/town", true, 1, true)
    if demo.town ~= nil then
        demo.town:SetActive(true)
        print("sound sample: town shown")
        return
    end
    Orvan.Core.UIModelManager.Instance:GetUIObject("Sound/Town", demo.OnTown)
end

function demo.OnTown(town)
    if town == nil then
        print("sound sample: the town template is missing")
        return
    end
    demo.town = town
    demo.hero = M.GetChild(town, "Hero")
    demo.skeleton = M.GetChildComponent(town, "Hero", "SkeletonRenderer")
    M.AddButtonClick(M.GetChild(town, "BackButton"), demo.Back)
    M.AddButtonClick(M.GetChild(town, "HelloButton"), hello)
    M.AddButtonClick(M.GetChild(town, "Ground"), demo.OnGround)
    town:SetActive(true)
    print("sound sample: town shown")
end

function demo.Back()
    click()
    demo.town:SetActive(false)
    sounds():PlaySound("Bgm/login", true, 1, true)
    print("sound sample: back on the first screen")
end

-- The click's point in the town's own units: the hero walks there along the ground.
function demo.OnGround()
    local p = UiCamera.TouchPosition
    local world = UiCamera.Main:ScreenToWorld(Orvan.Engine.Vector3.New(p.X, p.Y, 0))
    local at = demo.town:InverseTransformPoint(world)
    demo.WalkTo(at.X)
end

-- Walks the hero to x (town units) at 200 units a second, facing the way it goes, then idles.
function demo.WalkTo(x)
    local from = demo.hero.LocalPosition
    local distance = math.abs(x - from.X)
    if distance < 1 then return end
    demo.skeleton.Pose.FlipX = x < from.X
    demo.skeleton:SetAnimation("walk", true, 0)
    local tween = UiTweenPosition.Begin(demo.hero, distance / 200, Orvan.Engine.Vector3.New(x, from.Y, from.Z), false, 0)
    M.SetEventDelegate(tween.onFinished, demo.OnArrived, true)
    print("sound sample: walking to " .. math.floor(x))
end

function demo.OnArrived()
    demo.skeleton:SetAnimation("idle", true, 0)
    print("sound sample: arrived")
end

return demo
