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

function demo.Attach(root)
    demo.first = root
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
