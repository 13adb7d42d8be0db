-- The account and payment SDK on the first screen: a login (the account id it gives is kept as the preference
-- "LoginAccId", which the game server's login uses), a purchase the phone's SDK confirms on screen, and the exit
-- dialog the back key (Escape) opens. Every SDK answer arrives in the global table SDKCallback.
local M = Orvan.Core.CSToLuaInterManager
local cjson = require("cjson.safe")
local demo = { orders = 0 }

-- Called with the account id after each SDK login, once it is kept; the game connection takes it over.
demo.onAccount = nil

local function sdk()
    return Orvan.SDK.JhSDKInterface.Instance
end

local function status(text)
    print("sdk demo: " .. text)
    if demo.panel ~= nil then
        M.GetChildComponent(demo.panel, "Status", "UiLabel").Text = text
    end
end

local function showExitDialog(shown)
    demo.exitShown = shown
    if demo.panel ~= nil then
        M.GetChild(demo.panel, "ExitDialog"):SetActive(shown)
    end
end

function demo.Attach(root)
    Orvan.Core.UIModelManager.Instance:GetUIObject("Platform/SdkPanel", demo.OnLoaded, root)
end

function demo.OnLoaded(panel)
    if panel == nil then
        print("sdk demo: the template is missing")
        return
    end
    demo.panel = panel
    M.AddButtonClick(M.GetChild(panel, "SdkLoginButton"), demo.OnLogin)
    M.AddButtonClick(M.GetChild(panel, "BuyButton"), demo.OnBuy)
    M.AddButtonClick(M.GetChild(panel, "ExitDialog/StayButton"), function() showExitDialog(false) end)
    M.AddButtonClick(M.GetChild(panel, "ExitDialog/ExitButton"), demo.OnExit)
    showExitDialog(false)
    panel:SetActive(true)
    -- A phone's SDK starts here and answers InitSus; the others just log the start.
    sdk():Init()
    local stored = Orvan.Engine.Prefs.GetString("LoginAccId", "")
    if stored ~= "" then status("Account " .. stored .. " (press SDK login)") end
end

function demo.OnLogin()
    status("Logging in...")
    sdk():SDKCall("login", "")
end

function demo.OnBuy()
    demo.orders = demo.orders + 1
    local order = { productId = "gem60", productName = "60 gems", price = "0.99", orderId = "demo-" .. demo.orders }
    status("Buying 60 gems...")
    sdk():SDKCall("buy", cjson.encode(order))
end

function demo.OnExit()
    showExitDialog(false)
    -- Without an SDK this quits at once; a phone's SDK answers ExitApp first.
    sdk():SDKCall("exit", "")
end

-- ---- SDK answers ----
SDKCallback = SDKCallback or {}

function SDKCallback.InitSus()
    print("sdk demo: the SDK is ready")
end

function SDKCallback.InitFail(text)
    status("The SDK did not start " .. text)
end

function SDKCallback.LoginSus(json)
    local data = cjson.decode(json)
    if type(data) ~= "table" or data.uid == nil then
        status("Login answer not understood")
        return
    end
    local uid = tostring(data.uid)
    -- The stand-alone login keeps it already; an SDK's account is kept here for the game server's login.
    Orvan.Engine.Prefs.SetString("LoginAccId", uid)
    Orvan.Engine.Prefs.Save()
    status("Logged in: account " .. uid .. (data.isUseSDK and " (SDK)" or " (stand-alone)"))
    if demo.onAccount ~= nil then demo.onAccount(uid) end
end

function SDKCallback.LoginFail(text)
    status("Login failed " .. text)
end

function SDKCallback.LogOut()
    status("Logged out")
end

function SDKCallback.PayBack(json)
    local data = cjson.decode(json)
    local result = type(data) == "table" and data.intResult or nil
    if result == 1 then
        status("Paid: " .. tostring(data.productId) .. ", order " .. tostring(data.orderId))
    elseif result == 2 then
        status("Purchase cancelled")
    elseif result == 3 then
        status("No payment on this platform")
    else
        status("Payment answer not understood")
    end
end

-- The back key opens the dialog, and closes it again as a phone's back key does.
function SDKCallback.ShowExitUI()
    showExitDialog(not demo.exitShown)
end

function SDKCallback.ExitApp()
    Orvan.Engine.AppHost.Quit()
end

return demo
