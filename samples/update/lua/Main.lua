-- Entry script: the shell calls MainStart once the update is over.
-- This copy comes from the CDN: the package ships the one before it.
function MainStart()
    print("sample content 1.0.0:3:3")
    require("game.ui.login").Show()
end
