-- The first-start tutorial: a dark overlay with a hole over one button and a hint beside it. Only a
-- touch inside the hole gets through; pressing the button there ends the tutorial for good (a flag
-- file in the write folder).
local ui = require "c347e2f1c99fe32d7eb6c7b4735facd2.lobby.ui"
local state = require "c347e2f1c99fe32d7eb6c7b4735facd2.lobby.state"

local Tutorial = {}
Tutorial.__index = Tutorial

local DONE_FILE = "demo_tutorial_done"

demo_state.tutorial = "off"

local function done_path() return host.FileWarper.getWritePath(DONE_FILE) end

--- True when the player has finished the tutorial before.
function Tutorial.finished()
  local f = io.open(done_path(), "r")
  if f then f:close() return true end
  return false
end

--- Shows the tutorial over `target` (a rect transform) on `root` unless it was finished before;
--- returns the tutorial or nil.
function Tutorial.start(root, target, hint)
  if Tutorial.finished() then demo_state.tutorial = "finished before" return nil end
  local self = setmetatable({}, Tutorial)
  local rt = ui.node(root, "Tutorial", ui.fill())
  -- The overlay reaches past the lobby's area, over the bars beside or above and below it.
  local overlay = ui.node(rt, "TutorialMask", ui.fill(-4000))
  self.mask = overlay.sceneObject:AddComponent("HoleMask")
  self.mask.color = ui.color("#000000B0")
  -- The hole is cut where the target is now: lay the new screen out first.
  host.Canvas.ForceUpdateCanvases()
  self.mask:SetTarget(target)
  -- The hint sits under the hole, in the middle of the screen's width.
  self.hint = ui.label(rt, "TutorialHint", { min = { 0.5, 1 }, pivot = { 0.5, 1 }, pos = { 0, -172 }, size = { 900, 40 } },
    { text = hint, size = 26, align = "center" })
  self.root = rt
  demo_state.tutorial = "shown"
  state.say("tutorial shown")
  return self
end

--- Ends the tutorial: the overlay goes and the flag is written.
function Tutorial:finish()
  if not self.root then return end
  self.root.sceneObject:SetActive(false)
  self.root = nil
  local f, err = io.open(done_path(), "w")
  if f then f:write("1\n") f:close() else state.warn("tutorial flag not saved: %s", tostring(err)) end
  demo_state.tutorial = "finished"
  state.say("tutorial finished")
end

return Tutorial
