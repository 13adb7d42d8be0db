-- Entry script: the shell calls MainStart once the update is over.
function MainStart()
    require("game.ui.login").Show()
end
