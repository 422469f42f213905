-- The lobby's sounds: a chime for every chat line heard, played as a throw-away copy of a template
-- source through the host's sound manager (so the game's effect switch and volume apply).
local state = require "c347e2f1c99fe32d7eb6c7b4735facd2.lobby.state"

local sound = {}

sound.FILES = { chime = "sound/chime.wav" }

--- A template source holding the clip decoded from `bytes`, or nil (with a warning) when the bytes
--- are missing or not audio.
function sound.template(name, bytes)
  if bytes == nil or bytes == "" then
    state.warn("%s is missing; the lobby stays quiet", sound.FILES[name])
    return nil
  end
  local ok, clip = pcall(host.AudioClip.FromBytes, bytes, name, false)
  if not ok then
    state.warn("%s is not usable (%s); the lobby stays quiet", sound.FILES[name], tostring(clip))
    return nil
  end
  local go = host.SceneObject("sound_" .. name)
  local source = go:AddComponent("AudioSource")
  source.clip = clip
  return source
end

--- Plays the template once, if there is one.
function sound.play(template)
  if template == nil then return end
  if host.SoundManager.Instance:PlaySound2(template, host.Vector3(0, 0, 0), 1) ~= nil then
    demo_state.sounds = demo_state.sounds + 1
  end
end

return sound
