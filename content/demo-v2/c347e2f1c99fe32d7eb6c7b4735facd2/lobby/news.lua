-- The news line: a JSON file fetched from the content server through the host's HTTP facade,
-- decoded with "rapidjson". The file is { "items": [ { "date": "...", "text": "..." }, ... ] }.
local json = require "rapidjson"

local news = {}
local pending

-- The HTTP facade calls back global functions by name.
function demo_news_ok_lua(text)
  local done = pending
  pending = nil
  if done then done(news.parse(text)) end
end

function demo_news_fail_lua(status, err)
  local done = pending
  pending = nil
  if done then done(nil, string.format("HTTP %s %s", tostring(status), tostring(err or ""))) end
end

--- The items of a news text, or nil and the reason.
function news.parse(text)
  local doc, err = json.decode(text or "")
  if doc == nil then return nil, "not JSON: " .. tostring(err) end
  if type(doc) ~= "table" or type(doc.items) ~= "table" then return nil, "no items" end
  local items = {}
  for _, item in ipairs(doc.items) do
    if type(item) == "table" and type(item.text) == "string" and item.text ~= "" then
      items[#items + 1] = { date = type(item.date) == "string" and item.date or "", text = item.text }
    end
  end
  if #items == 0 then return nil, "no items" end
  return items
end

--- Fetches base .. path; `done(items)` or `done(nil, reason)` in a later frame. False while a fetch runs.
function news.fetch(base, path, done)
  if pending then return false end
  pending = done
  local ok, err = pcall(host.XHttpWaper.request_get, base, path .. "?v=" .. os.time(), "demo_news_ok_lua", "demo_news_fail_lua")
  if not ok then
    pending = nil
    done(nil, tostring(err))
  end
  return true
end

return news
