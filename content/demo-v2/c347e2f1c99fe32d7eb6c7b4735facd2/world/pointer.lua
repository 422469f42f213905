-- A ring with an arrow on the ground under the player's unit, turned toward where it walks: the
-- arrow is drawn by the world's own shader, which reads the angle `IndicatorAngle` hands it.
local pointer = {}
pointer.__index = pointer

local V3 = host.Vector3
local SHADER = "Demo/WorldPointer"

local VERTEX = [[
#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
uniform mat4 mvp;
out vec2 fragUv;
void main() { fragUv = vertexTexCoord; gl_Position = mvp * vec4(vertexPosition, 1.0); }
]]

-- "_Angle": degrees from world +Z toward +X. The quad lies flat facing up with its u along world -X
-- and its v along world -Z, so p turns both around.
local FRAGMENT = [[
#version 330
in vec2 fragUv;
uniform vec4 _Color;
uniform float _Angle;
out vec4 finalColor;
void main()
{
    vec2 p = vec2(0.5) - fragUv;
    float a = radians(_Angle);
    vec2 q = vec2(p.x * cos(a) - p.y * sin(a), p.x * sin(a) + p.y * cos(a));
    float ring = 1.0 - smoothstep(0.02, 0.035, abs(length(p) - 0.42));
    float head = step(0.12, q.y) * step(q.y, 0.46) * step(abs(q.x), (0.46 - q.y) * 0.7);
    float alpha = max(ring * 0.7, head);
    if (alpha < 0.01) discard;
    finalColor = vec4(_Color.rgb, _Color.a * alpha);
}
]]

-- Made once per run and registered, so every visit to the world draws with the same one.
local made
local function shader()
  if not made then
    made = host.Shader(SHADER, VERTEX, FRAGMENT, host.Shader.TransparentQueue)
    host.Shader.Register(made)
  end
  return made
end

function pointer.new(parent)
  local self = setmetatable({}, pointer)
  local go = host.PrimitiveMeshes.CreatePrimitive(host.PrimitiveType.Quad)
  go.name = "WalkPointer"
  go.transform:SetParent(parent, false)
  go.transform.localEulerAngles = V3(90, 0, 0)
  go.transform.localScale = V3(2.6, 2.6, 2.6)
  local renderer = go:GetComponent("MeshRenderer")
  local mat = host.Material(shader())
  mat.color = host.Color(1, 0.85, 0.3, 0.9)
  renderer.sharedMaterial = mat
  self.indicator = go:AddComponent("IndicatorAngle")
  self.indicator.renders = { renderer }
  self.go = go
  go:SetActive(false)
  return self
end

--- Shows the pointer under `at` (a world point) turned toward (x, z); hides it with nil.
function pointer:point(at, x, z)
  if not at then self.go:SetActive(false) return end
  self.go:SetActive(true)
  self.go.transform.position = V3(at.X, 0.03, at.Z)
  local dx, dz = x - at.X, z - at.Z
  if dx * dx + dz * dz > 0.01 then self.indicator:setAngle(math.deg(math.atan(dx, dz))) end
end

return pointer
