-- Entry script of the sample game: the shell runs it once, then calls update(dt) every frame.
local game = require("client.game")
local updating = require("client.update")

print("sample game: launcher.lua running")

-- With a download server (./run starts one for the sample game), the update screen comes first; a restart
-- after an update goes straight to the menu.
local ok, url = pcall(CS.Zarvik.Runtime.PlatformBridge.CallFunc, "shell.Desktop", "getUpdateUrl", "")
local inUpdate = ok and url ~= nil and url ~= "" and not CS.Launcher.Instance.restart
-- the scene after the update screen (a "gallery" message during the update asks for the gallery)
local afterUpdate = "menu"
if inUpdate then
  CS.Zarvik.Runtime.Director.Instance:RunScene("update")
  updating.start(url)
else
  CS.Zarvik.Runtime.Director.Instance:RunScene("menu")
end

-- Texts the script formats itself follow the language too.
CS.Corvane.I18N.OnLanguageChanged:Add(function() game.showCount() end)

function update(dt)
  if inUpdate then
    local finished, changed = updating.done()
    if finished then
      inUpdate = false
      if changed then
        -- downloaded scripts and scenes take effect in a fresh Lua state, in this run
        CS.Launcher.Instance:Restart()
      else
        CS.Zarvik.Runtime.Director.Instance:RunScene(afterUpdate)
      end
    end
    return 0
  end
  game.update(dt)
  return 0
end

-- A crate (it carries a ColliderBridge) touched something.
function onCollisionEnter2DEvent(collision)
  game.landed(collision)
  return 0
end

-- A message from the host platform: a line "Launcher OnPlatformEvent TEXT" on standard input,
-- or --message "Launcher OnPlatformEvent TEXT": "drop" drops a crate, "gallery" opens the gallery.
function onPlatformEvent(args)
  print("platform event: " .. args)
  if args == "drop" then game.drop()
  elseif args == "gallery" and inUpdate then afterUpdate = "gallery"
  elseif args == "gallery" then game.go("gallery") end
  return 0
end
