-- Numbers of the demo game.
return {
    WalkSpeed = 4.0,          -- world units a second, along the path
    PixelsPerUnit = 20,       -- the town view: 32 x 24 units on 640 x 480 pixels
    PingInterval = 2.0,       -- seconds between pings
    ChatHistory = 50,         -- lines kept in the chat list
    FpsKey = KeyCode.F3,
    GateObstacle = 7,         -- the town gate, opened at login
}
