-- One line of typed text, fed each frame with the host's typed characters (host.Input.inputString):
-- "\b" deletes the last character, "\n" or "\r" submits the line, other control characters are
-- ignored, and the line keeps at most `max` characters.
local TextInput = {}
TextInput.__index = TextInput

function TextInput.new(max)
  return setmetatable({ text = "", max = max or 120 }, TextInput)
end

local function drop_last(s)
  local last = utf8.offset(s, -1)
  return last and s:sub(1, last - 1) or ""
end

--- Applies this frame's typed text; returns the submitted line (never empty) or nil.
function TextInput:feed(typed)
  if typed == nil or typed == "" then return nil end
  local submitted
  for _, code in utf8.codes(typed, true) do
    if code == 8 then
      self.text = drop_last(self.text)
    elseif code == 10 or code == 13 then
      local line = self.text:match("^%s*(.-)%s*$")
      self.text = ""
      if line ~= "" then submitted = line end
    elseif code >= 32 and code ~= 127 and utf8.len(self.text) < self.max then
      self.text = self.text .. utf8.char(code)
    end
  end
  return submitted
end

--- Takes the current line (for a Send button): the trimmed text or nil when it is blank.
function TextInput:take()
  local line = self.text:match("^%s*(.-)%s*$")
  self.text = ""
  if line == "" then return nil end
  return line
end

return TextInput
