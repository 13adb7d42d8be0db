local login = {}

function login.Show()
    print("login screen")
end

return login
