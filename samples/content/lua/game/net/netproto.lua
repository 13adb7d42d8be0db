-- The sample game's message ids and the connection's status ids (the server's side is tools/Orvan.GameServer).
return {
    -- status messages the connection puts into the stream: body = connection name, text
    Connect = 101, Exception = 102, Disconnect = 103, ConnectTimeOut = 104,
    -- game messages
    Error = 1000, Login = 1001, RoleList = 1002, EnterGame = 1003, Chat = 1004, Ping = 1005, Notice = 1006,
}
