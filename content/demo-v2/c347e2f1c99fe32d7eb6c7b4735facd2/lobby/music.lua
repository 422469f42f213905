-- The lobby's background music: a soft four-bar arpeggio made in memory (no file to download),
-- played through the host's sound manager, so the music switch and volume apply.
local music = {}

local RATE = 22050
local NOTES = { 220.00, 277.18, 329.63, 440.00, 329.63, 277.18, 246.94, 329.63 }  -- A major, then back
local NOTE_SECONDS = 0.5

--- An audio source holding the loop, or nil when the clip cannot be made.
function music.track()
  local samples, n = {}, 0
  local per = math.floor(RATE * NOTE_SECONDS)
  for _, f in ipairs(NOTES) do
    local w = 2 * math.pi * f / RATE
    for i = 0, per - 1 do
      -- A plucked tone: quick attack, long decay, a little of the octave for colour.
      local env = math.min(1, i / 200) * math.exp(-3 * i / per)
      n = n + 1
      samples[n] = 0.18 * env * (math.sin(w * i) + 0.3 * math.sin(2 * w * i))
    end
  end
  local ok, clip = pcall(host.AudioClip.Create, "lobby_music", samples, 1, RATE)
  if not ok then
    host.Log.Warning("[demo] the music could not be made: " .. tostring(clip))
    return nil
  end
  local go = host.SceneObject("LobbyMusic")
  local source = go:AddComponent("AudioSource")
  source.clip = clip
  source.loop = true
  return source
end

return music
