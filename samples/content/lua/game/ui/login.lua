-- The first screen after the update: the title, the installed version, a button counting its clicks here in Lua,
-- and one that returns to login (the host ends, the update runs again and a fresh state runs Main.lua).
local M = Orvan.Core.CSToLuaInterManager
local login = { clicks = 0 }

local function label(root, path)
    return M.GetChildComponent(root, path, "UiLabel")
end

function login.Show()
    Orvan.Core.UIModelManager.Instance:GetUIObject("FirstScreen", login.OnLoaded)
end

function login.OnLoaded(root)
    if root == nil then
        print("first screen: the template is missing")
        return
    end
    login.root = root
    require("game/download/backgrounddown").Attach(root)
    require("game/pools/poolsdemo").Attach(root)
    require("game/sound/sounddemo").Attach(root)
    require("game/platform/sdkdemo").Attach(root)
    require("game/net/netpanel").Attach(root)
    require("game/text/textpanel").Attach(root)
    -- The demos that belong together: a chat line typed in the text panel goes to the game server, and an SDK
    -- login's account logs in there again.
    local net = require("game/net/netpanel")
    require("game/text/textpanel").sender = net.SendChat
    require("game/platform/sdkdemo").onAccount = net.UseAccount
    local P = Orvan.Resource.UpdateParmsData
    local version = P.strAppVersion .. ":" .. P.strResVersion .. ":" .. P.strCodeVersion
    -- The desktop installs no content version: its development mode runs the scripts as they are.
    if P.strAppVersion == "" then version = "none installed (development)" end
    label(root, "Version").Text = "Version " .. version
    M.AddButtonClick(M.GetChild(root, "CounterButton"), login.OnCount)
    M.AddButtonClick(M.GetChild(root, "LoginButton"), login.OnBackToLogin)
    root:SetActive(true)
    -- The game is entered: the update screen goes.
    M.OnIntoGame()
    print("first screen: shown")
end

function login.OnCount()
    login.clicks = login.clicks + 1
    label(login.root, "CounterButton/Label").Text = "Clicks: " .. login.clicks
    print("first screen: clicks " .. login.clicks)
end

function login.OnBackToLogin()
    print("first screen: back to login")
    Orvan.Core.LuaToCsInterface.Instance:BackToLogin()
end

return login
