-- Entry script: the shell runs it once the update is over, then calls MainStart.
local login = require("game.ui.login")

function MainStart()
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
