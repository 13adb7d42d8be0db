-- Entry script: the shell runs it once the update is over, then calls MainStart.
local login = require("game.ui.login")

function MainStart()
    login.Show()
end
