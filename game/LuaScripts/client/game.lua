-- The sample game's state and actions, shared by the entry script and the buttons.
local orbit = require("sample.orbit") -- found under the package folder "common"
local rng = require("random").new(2026)

local SceneObject = CS.Engine.SceneObject
local Vector2 = CS.System.Numerics.Vector2
local Vector3 = CS.System.Numerics.Vector3
local World = CS.Engine.World

local I18N = CS.Corvane.I18N
local LanguageCode = CS.Corvane.LanguageCode

local game = { time = 0, crates = {}, dropped = 0, points = 0 }
local crateSprite
local counter -- the menu's crate counter label, once its scene is up

-- The crate counter in the player's language.
function game.showCount()
  local o = SceneObject.Find("CrateCounter")
  counter = o and o:GetComponent("Engine.RichTextLabel")
  if counter then counter.Text = I18N.instance:getValue("menu.crates", { tostring(game.dropped) }) end
end

-- The language button: EN, then ZH, then ZH_TW, then EN again; the choice is stored for the next start.
local nextLanguage = { [LanguageCode.EN] = "ZH", [LanguageCode.ZH] = "ZH_TW", [LanguageCode.ZH_TW] = "EN" }
function game.nextLanguage()
  local i18n = I18N.instance
  local code = nextLanguage[i18n.gameLang] or "EN"
  i18n:setLanguage(code)
  -- the hero's skeleton data follows the language; it shows from its next rebuild
  local hero = SceneObject.Find("Hero")
  if hero then hero:GetComponent("Engine.SkeletonAnimation"):Rebuild() end
  print("language: " .. code)
end

function game.update(dt)
  game.time = game.time + dt
  if counter == nil or counter:IsNull() then game.showCount() end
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
  -- the gallery's hand-drawn score counts up, 25 points a second
  local score = SceneObject.Find("Score")
  if score then
    game.points = game.points + dt * 25
    score:GetComponent("Zarvik.Runtime.ArtText").text = string.format("%06d", math.floor(game.points))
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
  game.dropped = game.dropped + 1
  game.showCount()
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
  game.points = 0
  CS.Zarvik.Runtime.Director.Instance:RunScene(scene)
end

return game
