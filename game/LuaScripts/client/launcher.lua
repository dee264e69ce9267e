-- Entry script of the sample game: the shell runs it once, then calls update(dt) every frame.
local game = require("client.game")

print("sample game: launcher.lua running")
CS.Zarvik.Runtime.Director.Instance:RunScene("menu")

function update(dt)
  game.update(dt)
  return 0
end

-- A crate (it carries a ColliderBridge) touched something.
function onCollisionEnter2DEvent(collision)
  game.landed(collision)
  return 0
end

-- A message from the host platform: a line "Launcher OnPlatformEvent TEXT" on standard input,
-- or --message "Launcher OnPlatformEvent TEXT".
function onPlatformEvent(args)
  print("platform event: " .. args)
  if args == "drop" then game.drop() end
  return 0
end
