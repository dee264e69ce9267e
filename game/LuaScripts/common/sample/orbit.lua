-- Circular motion around the origin: position and heading at time t.
local orbit = {}

function orbit.at(t, radius, speed)
  local a = t * speed
  local x, y = math.cos(a) * radius, math.sin(a) * radius
  -- heading of the tangent, in degrees, counter-clockwise
  local heading = math.deg(a) + 90
  return x, y, heading
end

return orbit
