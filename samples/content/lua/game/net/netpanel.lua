-- The sample game's connection: connects to the chosen game server (the preferences "strIp" and "intPort"),
-- logs in with the account id, shows the role list and enters the game with the first role, and shows every
-- status message 101 to 104. A lost connection is tried again after a pause that grows to 16 s, so switching
-- the emulated network back on (F5) or restarting the game server reconnects by itself.
local proto = require("game/net/netproto")
local M = Orvan.Core.CSToLuaInterManager
local Core = Orvan.Core
local Prefs = Orvan.Engine.Prefs
local clock = require("socket").gettime

local panel = { retryIn = nil, retryDelay = 2, pingIn = 5, roles = {} }

local statusText = {
    [proto.Connect] = "connected",
    [proto.Exception] = "connection lost",
    [proto.Disconnect] = "closed",
    [proto.ConnectTimeOut] = "connect timed out",
}

local function label(path) return M.GetChildComponent(panel.root, path, "UiLabel") end

-- Texts are kept, so what arrives before the template has loaded shows once it has.
local shown = {}

local function show(path, text)
    shown[path] = text
    if panel.root ~= nil then label(path).Text = text end
end

local function net() return Core.GameNetWork.Instance end

local function send(cmd, write)
    local w = Core.ByteWriter.New()
    if write then write(w) end
    net():SendMessage(cmd, w:ToArray())
end

-- The stand-alone login owns "LoginAccId"; without it a sample id is made once and kept.
function panel.AccountId()
    local id = Prefs.GetString("LoginAccId", "")
    if id == "" then
        id = string.format("sample-%08x%08x", math.random(0, 0x7fffffff), math.random(0, 0x7fffffff))
        Prefs.SetString("LoginAccId", id)
    end
    return id
end

function panel.Connect()
    local ip, port = Prefs.GetString("strIp", ""), Prefs.GetInt("intPort", 0)
    if ip == "" or port == 0 then
        show("Status", "No game server chosen (--game-server HOST:PORT)")
        return
    end
    panel.retryIn = nil
    show("Status", "Connecting to " .. ip .. ":" .. port .. " ...")
    net():ConnectGame(ip, port)
end

local function onStatus(cmd, reader)
    local name, text = reader:ReadString(), reader:ReadString()
    local line = cmd .. " " .. statusText[cmd] .. " (" .. name .. (text ~= "" and ": " .. text:sub(1, 60) or "") .. ")"
    show("Status", line)
    print("net: " .. line)
    if cmd == proto.Connect then
        panel.retryDelay = 2
        send(proto.Login, function(w) w:WriteString(panel.AccountId()) end)
    elseif cmd ~= proto.Disconnect then
        -- Lost, refused or timed out: try again later, waiting longer each time.
        panel.retryIn = panel.retryDelay
        panel.retryDelay = math.min(panel.retryDelay * 2, 16)
        show("Roles", "")
    end
end

local handlers = {
    [proto.Login] = function(r)
        local ok, acc, text = r:ReadByte(), r:ReadString(), r:ReadString()
        show("Account", (ok == 1 and "Logged in as " or "Login refused: ") .. acc .. " (" .. text .. ")")
    end,
    [proto.RoleList] = function(r)
        local names = {}
        panel.roles = {}
        for i = 1, r:ReadUShort() do
            local id, name, level = r:ReadInt(), r:ReadString(), r:ReadInt()
            panel.roles[i] = id
            names[i] = name .. " Lv" .. level
        end
        show("Roles", "Roles: " .. table.concat(names, ", "))
        if panel.roles[1] then send(proto.EnterGame, function(w) w:WriteInt(panel.roles[1]) end) end
    end,
    [proto.EnterGame] = function(r)
        local ok, _, name = r:ReadByte(), r:ReadInt(), r:ReadString()
        if ok == 1 then show("Account", (shown.Account or "") .. ", playing " .. name) end
    end,
    [proto.Notice] = function(r)
        print("net: notice board of " .. r:ReadInt() .. " lines")
    end,
    [proto.Chat] = function(r)
        local from, text = r:ReadString(), r:ReadString()
        show("Chat", from .. ": " .. text)
    end,
    [proto.Ping] = function(r)
        local ms = math.floor(clock() * 1000) - r:ReadLong()
        show("Ping", string.format("Ping %d ms", ms))
        -- The link monitor averages the last few round trips, in seconds.
        M.UpdatePingValue(ms / 1000)
    end,
    [proto.Error] = function(r) show("Chat", "Server: " .. r:ReadString()) end,
}

function panel.OnMessage(cmd, reader)
    if cmd >= proto.Connect and cmd <= proto.ConnectTimeOut then
        onStatus(cmd, reader)
    elseif handlers[cmd] then
        handlers[cmd](reader)
    end
end

function panel.Ping()
    if net().bConnected then send(proto.Ping, function(w) w:WriteLong(math.floor(clock() * 1000)) end) end
end

-- Sends a chat line to everyone in the game; false when there is no connection to send it on.
function panel.SendChat(text)
    if not net().bConnected then return false end
    send(proto.Chat, function(w) w:WriteString(text) end)
    return true
end

function panel.Chat()
    panel.SendChat("hello from " .. panel.AccountId())
end

-- Another account was chosen (an SDK login): a connection logs in again with it at once, and the role list and
-- entering the game follow as after the first login. Without one, the next connect logs it in.
function panel.UseAccount()
    if not net().bConnected then return end
    show("Roles", "")
    send(proto.Login, function(w) w:WriteString(panel.AccountId()) end)
end

function panel.OnFrame(delta)
    if panel.retryIn then
        panel.retryIn = panel.retryIn - delta
        if panel.retryIn <= 0 then panel.Connect() end
    end
    panel.pingIn = panel.pingIn - delta
    if panel.pingIn <= 0 then
        panel.pingIn = 5
        panel.Ping()
    end
end

function panel.OnLoaded(obj)
    if obj == nil then
        print("net panel: the template is missing")
        return
    end
    panel.root = obj
    for path, text in pairs(shown) do label(path).Text = text end
    M.AddButtonClick(M.GetChild(obj, "ConnectButton"), panel.Connect)
    M.AddButtonClick(M.GetChild(obj, "ChatButton"), panel.Chat)
    M.AddButtonClick(M.GetChild(obj, "PingButton"), panel.Ping)
    obj:SetActive(true)
end

-- Adds the panel under the first screen and connects.
function panel.Attach(root)
    net().onSocketMessage = panel.OnMessage
    UpdateBeat:Add(panel.OnFrame)
    Core.UIModelManager.Instance:GetUIObject("Net/NetPanel", panel.OnLoaded, root)
    panel.Connect()
end

return panel
