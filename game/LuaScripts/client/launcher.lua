-- Entry script of the sample game: the shell runs it once, then calls update(dt) every frame.
local orbit = require("sample.orbit") -- found under the package folder "common"

local SceneObject = CS.Engine.SceneObject
local Vector3 = CS.System.Numerics.Vector3

local time = 0
local ship, planet

print("sample game: launcher.lua running")

function update(dt)
  time = time + dt
  ship = ship or SceneObject.Find("Ship")
  planet = planet or SceneObject.Find("Planet")
  if ship then
    local x, y, heading = orbit.at(time, 180, 1.2)
    ship.Transform.LocalPosition = Vector3(x, y, 0)
    ship.Transform.LocalEulerAngles = Vector3(0, 0, heading)
  end
  if planet then
    planet.Transform.LocalEulerAngles = Vector3(0, 0, time * 20)
  end
  return 0
end
