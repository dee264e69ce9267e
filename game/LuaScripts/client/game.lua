-- The sample game's state and actions, shared by the entry script and the buttons.
local orbit = require("sample.orbit") -- found under the package folder "common"
local rng = require("random").new(2026)

local SceneObject = CS.Engine.SceneObject
local Vector2 = CS.System.Numerics.Vector2
local Vector3 = CS.System.Numerics.Vector3
local World = CS.Engine.World

local game = { time = 0, crates = {} }
local crateSprite

function game.update(dt)
  game.time = game.time + dt
  local ship = SceneObject.Find("Ship")
  if ship then
    local x, y, heading = orbit.at(game.time, 180, 1.2)
    ship.Transform.LocalPosition = Vector3(x, y, 0)
    ship.Transform.LocalEulerAngles = Vector3(0, 0, heading)
  end
  local planet = SceneObject.Find("Planet")
  if planet then
    planet.Transform.LocalEulerAngles = Vector3(0, 0, game.time * 20)
  end
  local moon = SceneObject.Find("Moon")
  if moon and not moon.Transform:IsTweening() then
    -- the moon floats up and down for as long as the scene lasts
    moon.Transform:MoveYTo(-10, 2):SetEase(CS.Engine.TweenEase.InOutSine):SetLoops(-1, CS.Engine.TweenLoop.Yoyo)
  end
end

-- Drops a crate from the sky; it falls onto the ground and reports its landing.
function game.drop()
  if SceneObject.Find("Ground") == nil then return end
  crateSprite = crateSprite or World.Current.Assets:Load("res/sprites/crate.png", CS.typeof(CS.Engine.Sprite))
  local crate = SceneObject("Crate")
  crate.Transform.LocalPosition = Vector3(rng:value(-400, 400), 300, 0)
  crate.Transform.LocalEulerAngles = Vector3(0, 0, rng:value(0, 90))
  crate:AddComponent("Engine.SpriteRenderer").Sprite = crateSprite
  crate:AddComponent("Engine.PhysicsBody2D")
  crate:AddComponent("Engine.BoxShape2D").Size = Vector2(32, 32)
  crate:AddComponent("Zarvik.Runtime.ColliderBridge")
  table.insert(game.crates, crate)
  if #game.crates > 12 then
    CS.Engine.EngineObject.Destroy(table.remove(game.crates, 1))
  end
end

function game.landed(collision)
  if collision.OtherObject.Name == "Ground" then
    print(string.format("a crate landed at x = %.0f", collision.Contacts[0].X))
  end
end

function game.go(scene)
  print("going to " .. scene)
  game.crates = {}
  CS.Zarvik.Runtime.Director.Instance:RunScene(scene)
end

return game
