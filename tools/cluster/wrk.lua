-- wrk script: logins or spends (the first script argument) spread over the accounts wrk-0 … wrk-999.
local accounts = 1000
local threads = 0

function setup(thread)
  thread:set("id", threads)
  threads = threads + 1
end

function init(args)
  path = args[1] == "spend" and "/orvane/UseAD.php" or "/orvane/login.php"
  next_account = (id or 0) * 997
end

function request()
  next_account = (next_account + 1) % accounts
  return wrk.format("GET", path .. "?username=wrk-" .. next_account .. "&ID=wrk-device-" .. next_account)
end
