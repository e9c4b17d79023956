-- wrk script: a retry storm, every request the same message with a 60 KB info of '<' (the most
-- escaped character). done() prints how each was answered, for the wrk script's check.
local threads = {}

function setup(thread)
  table.insert(threads, thread)
end

function init(args)
  ok, copies, refused, other = 0, 0, 0, 0
  local body = '{"logType": "basicPlayerLog", "gameName": "plinkett", "gameId": "brindleforge", "reason": "Login", "channel": "Linux", ' ..
    '"deviceUDID": "20270102120000storm", "area": "DE", "gameVersion": "1.0.1", "hg": "yunying", "info3": "20270102120001", ' ..
    '"info2": "20270102120000", "level": "1", "randString": "20270102120000_00000001_1001", "server": "1", "info": "' .. string.rep("<", 60000) .. '"}'
  req = wrk.format("POST", "/1/h5/send", { ["Content-Type"] = "application/octet-stream", ["Host"] = "127.0.0.1" }, body)
end

function request()
  return req
end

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
