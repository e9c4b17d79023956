-- wrk script: each request a new message of the game's layout, one in fifty sent again as a retry;
-- with "-- storm" after the URL, a retry storm instead: every request the same message, its info
-- 60 KB of '<' (the most escaped character). Counts the answers per thread (new and copy as the
-- collector answered them); done() prints the totals the wrk script checks against the store.
local threads = {}
local counter = 0

function setup(thread)
  thread:set("id", #threads + 1)
  table.insert(threads, thread)
end

local head = '{"logType": "basicPlayerLog", "gameName": "plinkett", "gameId": "brindleforge", "reason": "Login", "channel": "Linux", '

function init(args)
  ok, copies, refused, other, n = 0, 0, 0, 0, 0
  last, lastCopy, storm = nil, false, nil
  if args[1] == "storm" then
    storm = wrk.format("POST", "/1/h5/send", { ["Content-Type"] = "application/octet-stream", ["Host"] = "127.0.0.1" },
      head .. '"deviceUDID": "20270102120000storm", "area": "DE", "gameVersion": "1.0.1", "hg": "yunying", "info3": "20270102120001", ' ..
      '"info2": "20270102120000", "level": "1", "randString": "20270102120000_00000001_1001", "server": "1", "info": "' .. string.rep("<", 60000) .. '"}')
  end
end

function request()
  if storm ~= nil then return storm end
  if last ~= nil and n % 50 == 0 and not lastCopy then
    lastCopy = true
    return last
  end
  lastCopy = false
  n = n + 1
  local body = head .. string.format('"deviceUDID": "20270102120000wrk%d_%d", "area": "DE", "gameVersion": "1.0.1", "hg": "yunying", ' ..
    '"info3": "20270102120001", "info2": "20270102120000", "level": "%d", "randString": "20270102120000_%08d_%d", "server": "1", "info": ""}',
    id, n % 5000, 1 + n % 40, id, 1000 + n)
  last = wrk.format("POST", "/1/h5/send", { ["Content-Type"] = "application/octet-stream", ["Host"] = "127.0.0.1" }, body)
  return last
end

-- The collector says which it was: "ok" for a new message, "ok (copy)" for a copy.
function response(status, headers, body)
  if status == 200 then
    if body == "ok (copy)" then copies = copies + 1 else ok = ok + 1 end
  elseif status == 503 then
    refused = refused + 1
  else
    other = other + 1
  end
end

function done(summary, latency, requests)
  local t = { ok = 0, copies = 0, refused = 0, other = 0 }
  for _, thread in ipairs(threads) do
    for k, _ in pairs(t) do t[k] = t[k] + thread:get(k) end
  end
  io.write(string.format("answers: new=%d copies=%d refused=%d other=%d p50=%.1fms p99=%.1fms max=%.1fms\n",
    t.ok, t.copies, t.refused, t.other, latency:percentile(50) / 1000, latency:percentile(99) / 1000, latency.max / 1000))
end
