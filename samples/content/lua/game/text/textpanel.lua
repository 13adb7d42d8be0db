-- Text services on the first screen: a chat box whose lines pass the word filter before they are "sent", and a
-- role-name picker offering random names per sex with the three class descriptions.
local M = Orvan.Core.CSToLuaInterManager
local textpanel = { sex = 1, lines = {}, maxLines = 8 }

local function child(path) return M.GetChild(textpanel.root, path) end
local function label(path) return M.GetChildComponent(textpanel.root, path, "UiLabel") end

-- Adds the template's button and hidden panel under the first screen's root.
function textpanel.Attach(root)
    Orvan.Core.UIModelManager.Instance:GetUIObject("Text/TextServices", textpanel.OnLoaded, root)
end

function textpanel.OnLoaded(obj)
    if obj == nil then
        print("text services: the template is missing")
        return
    end
    textpanel.root = obj
    textpanel.input = M.GetChildComponent(obj, "Panel/ChatInput", "UiInput")
    M.AddButtonClick(child("OpenButton"), function() textpanel.Show(true) end)
    M.AddButtonClick(child("Panel/CloseButton"), function() textpanel.Show(false) end)
    M.AddButtonClick(child("Panel/SendButton"), textpanel.OnSend)
    M.SetEventDelegate(textpanel.input.onSubmit, textpanel.OnSend, false)
    M.AddButtonClick(child("Panel/MaleButton"), function() textpanel.PickSex(1) end)
    M.AddButtonClick(child("Panel/FemaleButton"), function() textpanel.PickSex(2) end)
    M.AddButtonClick(child("Panel/RandomButton"), textpanel.NewName)
    for i = 0, 2 do
        M.AddButtonClick(child("Panel/Class" .. i), function() textpanel.PickClass(i) end)
    end
    textpanel.NewName()
    textpanel.PickClass(0)
    obj:SetActive(true)
end

function textpanel.Show(open)
    child("Panel"):SetActive(open)
end

-- ---- Chat ----
-- The function the network layer can take over: it gets each line after filtering. Until then lines only show here.
textpanel.sender = nil

-- Filters a typed line and "sends" it; returns the filtered text, or nil when nothing is left to send.
function textpanel.Send(text)
    local filtered = Orvan.Core.KeyWordTools.Instance:Replace(text or "")
    if filtered:match("^%s*$") then return nil end
    if textpanel.sender ~= nil then textpanel.sender(filtered) end
    table.insert(textpanel.lines, filtered)
    if #textpanel.lines > textpanel.maxLines then table.remove(textpanel.lines, 1) end
    if textpanel.root ~= nil then label("Panel/ChatLog").Text = table.concat(textpanel.lines, "\n") end
    print("chat: sent \"" .. filtered .. "\"")
    return filtered
end

function textpanel.OnSend()
    local text = textpanel.input.value
    textpanel.input.value = ""
    textpanel.Send(text)
end

-- ---- Role names ----
function textpanel.PickSex(sex)
    textpanel.sex = sex
    textpanel.NewName()
end

function textpanel.NewName()
    textpanel.name = Orvan.Core.LoginUtilty.Instance:RandomName(textpanel.sex)
    label("Panel/NameLabel").Text = textpanel.name
    print("role name: " .. textpanel.name)
end

function textpanel.PickClass(index)
    label("Panel/ClassDesc").Text = Orvan.Core.LoginUtilty.Instance:GetCareerDesc(index)
end

return textpanel
