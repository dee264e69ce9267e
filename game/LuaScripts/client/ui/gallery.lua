-- The gallery scene: fetches the avatar from the program's own update server (when there is one); the score counts
-- up in game.update.
Gallery = {}
Gallery.__index = Gallery

local AVATAR_PATH = "gallery/avatar.png"

function Gallery.new(go)
  return setmetatable({ go = go }, Gallery)
end

function Gallery:onAwake() end

function Gallery:onStart()
  local ok, url = pcall(CS.Zarvik.Runtime.PlatformBridge.CallFunc, "shell.Desktop", "getUpdateUrl", "")
  local avatar = CS.Engine.SceneObject.Find("Avatar")
  if not ok or url == nil or url == "" or avatar == nil then
    print("gallery: no update server; the avatar stays the placeholder")
    return
  end
  -- A component added now fetches before its first frame, so its url is set in time.
  local remote = avatar:AddComponent("Zarvik.Runtime.SetRemoteImage")
  remote.url = url .. AVATAR_PATH
  print("gallery: avatar from " .. remote.url)
end

function Gallery:onDestroy() end
