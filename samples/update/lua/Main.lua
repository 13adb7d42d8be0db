-- Entry script: the shell runs it once the update is over, then calls MainStart.
-- This copy comes from the CDN: the package ships the one before it.
local login = require("game.ui.login")

function MainStart()
    print("sample content 1.0.0:3:3")
    login.Show()
end

-- The other entry functions the shell calls when present.
function MainOnApplicationPause(paused, seconds)
    print(string.format("app %s after %.1f s", paused and "paused" or "resumed", seconds))
end

function MainOnApplicationQuit()
    print("leaving the game")
end

function MainOnDetroy()
    print("script state closing")
end
